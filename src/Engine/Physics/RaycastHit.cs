using System.Numerics;

namespace Stagehand.Engine.Physics;

/// <summary>
/// One hit of a ray or shape cast: where, the surface normal there (pointing back toward the
/// caster), how far along the cast, and which collider. Mesh hits also carry the triangle.
/// </summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Index of the mesh triangle hit (its first index is 3 × this in the mesh's triangle list), or -1.</summary>
    public int triangleIndex;
    /// <summary>Weights of the hit triangle's three corners at the hit point (they sum to 1); zero off meshes.</summary>
    public Vector3 barycentricCoordinate;

    public readonly Transform transform => collider?.transform;
    public readonly SceneObject sceneObject => collider?.sceneObject;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>The physics setting <see cref="Physics.queriesHitTriggers"/> decides.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
