/*
 * Passes the input, touch and physics types to the given script runtime, two by value-type
 * registration and the rest through one loop.
 */
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using Stagehand.Scripting;

/// <summary>Input and physics-cast facades, and the physics types scripts build colliders and queries with.</summary>
public static class InputCameraBindings
{
    public static void Register(LuaRuntime rt)
    {
        rt.RegisterValueType<Ray>();
        rt.RegisterValueType<Bounds>();
        // Types go in as typeof values because static classes such as InputWaper and RaycastWaper
        // cannot be generic type arguments.
        foreach (var t in new[]
        {
            typeof(InputWaper), typeof(RaycastWaper), typeof(TouchManager), typeof(RayTest), typeof(ScreenPosition),
            typeof(Physics), typeof(RaycastHit), typeof(LayerMask), typeof(QueryTriggerInteraction),
            typeof(Collider), typeof(ConvexCollider), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider),
            typeof(Physics2D), typeof(Collider2D), typeof(BoxCollider2D), typeof(CircleCollider2D),
        })
            rt.Register(t);
    }
}
