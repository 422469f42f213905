using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Scripting;

namespace Wraper;

/// <summary>
/// Passes animation events of its object's clips to the global script function
/// "OnAnimationEvent_HostCall" (looked up once, at start) and sets the animator's look-at when asked.
/// </summary>
public class AnimationInterface : Behaviour, IAnimatorIK
{
    Animator _animator;
    /// <summary>Skinned meshes of the object, for scripts.</summary>
    public List<Stagehand.Engine.Rendering.SkinnedMeshRenderer> renders = new();
    public LuaFunction luaGlobalFun;
    public bool useLookAt;
    public Vector3 lookAtPosition;
    /// <summary>x body, y head, z eyes, w overall weight and clamp.</summary>
    public Vector4 lookAtWeight = Vector4.One;

    /// <summary>The object's animator, fetched on first read and kept; writing it does nothing.</summary>
    public Animator animator
    {
        get => _animator ??= GetComponent<Animator>();
        set { }
    }

    protected override void OnStart()
    {
        luaGlobalFun = LuaEnvSingleton.HasInstance ? LuaEnvSingleton.Instance.GetFunction("OnAnimationEvent_HostCall") : null;
    }

    /// <summary>Called by clip events: forwards (<paramref name="eventName"/>, the object's instance id) to the script.</summary>
    public void OnAnimationEvent(string eventName) => luaGlobalFun?.Call(eventName, sceneObject.GetInstanceID());

    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (!useLookAt || a == null) return;
        var w = lookAtWeight;
        a.SetLookAtWeight(w.W, w.X, w.Y, w.Z, w.W);
        a.SetLookAtPosition(lookAtPosition);
    }
}
