using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using Stagehand.Engine.Rendering;

/// <summary>
/// Script facade over the physics casts: nearest hits only, trigger colliders as the physics
/// setting has them. Layer masks are bit sets of the 32 layers.
/// </summary>
public static class RaycastWaper
{
    static object[] shared;

    /// <summary>The one array every successful <see cref="Raycast"/> fills and returns: [object hit, normal, point].</summary>
    public static object[] returnValues => shared ??= new object[3];

    /// <summary>
    /// Casts from <paramref name="position"/> along the opposite of <paramref name="direction"/> up to
    /// <paramref name="distance"/>; on a hit fills and returns <see cref="returnValues"/>, else nil.
    /// </summary>
    public static object[] Raycast(Vector3 position, Vector3 direction, float distance, int layermask)
    {
        if (!Physics.Raycast(position, -direction, out var hit, distance, layermask)) return null;
        var r = returnValues;
        r[0] = hit.sceneObject;
        r[1] = hit.normal;
        r[2] = hit.point;
        return r;
    }

    /// <summary>The object the capsule (end spheres centred on the two points) first hits moving along <paramref name="direction"/>, or nil.</summary>
    public static SceneObject CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        Physics.CapsuleCast(point1, point2, radius, direction, out var hit, maxDistance, layerMask) ? hit.sceneObject : null;

    /// <summary>The object the turned box first hits moving along <paramref name="direction"/>, or nil.</summary>
    public static SceneObject BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask) =>
        Physics.BoxCast(center, halfExtents, direction, out var hit, orientation, maxDistance, layerMask) ? hit.sceneObject : null;

    /// <summary>
    /// The hit point of the ray from <paramref name="camera"/> through <paramref name="screenPosition"/>
    /// (pixels, origin bottom-left), or <paramref name="startPos"/> when nothing is hit or the camera
    /// cannot make a ray (none, or a viewport without area).
    /// </summary>
    public static Vector3 ScreenPointToRay(Camera camera, Vector2 screenPosition, int distance, int layerMask, Vector3 startPos) =>
        ScreenPosition.TryRay(camera, screenPosition, out var ray) ? RayPoint(ray, distance, layerMask, startPos) : startPos;

    /// <summary>The object the ray from <paramref name="camera"/> through the screen point hits first, or nil.</summary>
    public static SceneObject ScreenPointToRayObj(Camera camera, Vector2 screenPosition, int distance, int layerMask) =>
        ScreenPosition.TryRay(camera, screenPosition, out var ray) ? RayObj(ray, distance, layerMask) : null;

    /// <summary>The normal where the ray from <paramref name="camera"/> through the screen point hits first, or (0, 0, 0).</summary>
    public static Vector3 ScreenPointToRayNormal(Camera camera, Vector2 screenPosition, int distance, int layerMask) =>
        ScreenPosition.TryRay(camera, screenPosition, out var ray) ? RayNormal(ray, distance, layerMask) : Vector3.Zero;

    /// <summary>The hit point of a world-space ray, or <paramref name="startPos"/> when nothing is hit.</summary>
    public static Vector3 RayPoint(Ray ray, int distance, int layerMask, Vector3 startPos) =>
        Physics.Raycast(ray, out var hit, distance, layerMask) ? hit.point : startPos;

    /// <summary>The object a world-space ray hits first, or nil.</summary>
    public static SceneObject RayObj(Ray ray, int distance, int layerMask) =>
        Physics.Raycast(ray, out var hit, distance, layerMask) ? hit.sceneObject : null;

    /// <summary>The normal where a world-space ray hits first, or (0, 0, 0).</summary>
    public static Vector3 RayNormal(Ray ray, int distance, int layerMask) =>
        Physics.Raycast(ray, out var hit, distance, layerMask) ? hit.normal : Vector3.Zero;
}
