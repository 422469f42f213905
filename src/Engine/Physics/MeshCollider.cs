/*
 * Answers ray, shape-cast and overlap queries against a triangle mesh. SetTriangles checks and
 * copies a mesh and calls ShapeChanged; BuildShape then moves the vertices to world space,
 * computes the collider's bounds and fills a tree whose items are triangle numbers. Each query
 * walks that tree with a visitor struct passed by ref, which runs the exact test on a candidate
 * triangle and carries the result back to the query. The queries read world, indices and tree
 * together, so BuildShape has to run after a mesh change before the next query.
 */
using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>
/// A static triangle mesh (ground, props): <see cref="vertices"/> in local space and
/// <see cref="triangles"/>, three vertex indices per triangle. Triangles are hit from either side.
/// Ray hits carry the triangle's index and the barycentric weights of its corners. The triangles
/// are kept in world space in a tree of their own, rebuilt when the object moves.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// The vertices property returns this array itself, so an edit made through it reaches world
    /// only at the next BuildShape.
    /// </summary>
    Vector3[] localVertices = [];
    int[] indices = [];
    /// <summary>
    /// Runs parallel to localVertices, so the same triangle indices address both arrays.
    /// </summary>
    Vector3[] world = [];
    /// <summary>
    /// Null until the first BuildShape; the queries report no hit while it is.
    /// </summary>
    AabbTree tree;

    /// <summary>The mesh's vertices, local space.</summary>
    public Vector3[] vertices => localVertices;
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles => indices;

    /// <summary>Replaces the mesh. Raises when the index count is not a multiple of three or an index is outside the vertices.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"a triangle list needs three indices per triangle; {triangles.Length} is not a multiple of three");
        // The cast to uint folds both bounds into one comparison: -1 becomes 4294967295 and fails
        // as too large.
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices");
        // The checks come before either assignment, so a throw leaves the old mesh whole. The
        // clones keep later edits to the caller's arrays out of the collider.
        localVertices = (Vector3[])vertices.Clone();
        indices = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override void BuildShape()
    {
        var m = transform.localToWorldMatrix;
        // The array is reused while the vertex count stays the same, so a mere move does not
        // reallocate it.
        if (world.Length != localVertices.Length) world = new Vector3[localVertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(localVertices[i], m);
        tree = new AabbTree();
        // Starting from a real vertex keeps the world origin out of the bounds. An empty mesh
        // shrinks to a point at the object's position.
        aabbMin = aabbMax = world.Length > 0 ? world[0] : transform.position;
        for (int t = 0; t < indices.Length / 3; t++)
        {
            Corners(t, out var a, out var b, out var c);
            var mn = Vector3.Min(a, Vector3.Min(b, c));
            var mx = Vector3.Max(a, Vector3.Max(b, c));
            tree.Insert(mn, mx, t);
            aabbMin = Vector3.Min(aabbMin, mn); aabbMax = Vector3.Max(aabbMax, mx);
        }
    }

    void Corners(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // Triangle 2, for example, reads index entries 6, 7 and 8.
        a = world[indices[3 * t]]; b = world[indices[3 * t + 1]]; c = world[indices[3 * t + 2]];
    }

    struct RayVisitor : IRayVisitor
    {
        public MeshCollider Mesh;
        public Vector3 O, D;
        public float Max, U, V;
        public int Best;
        public readonly float MaxDistance => Max;

        public bool Visit(int t)
        {
            Mesh.Corners(t, out var a, out var b, out var c);
            // The first hit may lie exactly at Max; later ones must be strictly nearer, so a tie
            // keeps the triangle visited first.
            if (RayShapes.Triangle(O, D, Max, a, b, c, out float d, out float u, out float v) && (Best < 0 || d < Max))
            {
                Max = d; U = u; V = v; Best = t;
            }
            return true;
        }
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float max, ref RaycastHit hit)
    {
        if (tree == null) return false;
        var vis = new RayVisitor { Mesh = this, O = o, D = d, Max = max, Best = -1 };
        tree.Raycast(o, d, Vector3.Zero, ref vis);
        if (vis.Best < 0) return false;
        Corners(vis.Best, out var a, out var b, out var c);
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The cross product follows the winding; flipping it makes the normal face the ray. A
        // normal (0, 1, 0) met by a ray going (0, 1, 0) becomes (0, -1, 0).
        if (Vector3.Dot(n, d) > 0) n = -n;
        hit.distance = vis.Max;
        hit.point = o + d * vis.Max;
        hit.normal = n;
        hit.triangleIndex = vis.Best;
        hit.barycentricCoordinate = new Vector3(1 - vis.U - vis.V, vis.U, vis.V);
        return true;
    }

    struct CastVisitor : IRayVisitor
    {
        public MeshCollider Mesh;
        public ConvexShape Cast;
        public Vector3 D;
        public float Max;
        public int Best;
        public Vector3 Point, Normal;
        public readonly float MaxDistance => Max;

        public bool Visit(int t)
        {
            Mesh.Corners(t, out var a, out var b, out var c);
            var tri = ConvexShape.Triangle(a, b, c);
            if (Sweep.Cast(Cast, D, Max, tri, out float d, out var p, out var n) && (Best < 0 || d < Max))
            {
                Max = d; Best = t; Point = p; Normal = n;
            }
            return true;
        }
    }

    internal override bool CastShape(in ConvexShape cast, Vector3 dir, float max, ref RaycastHit hit)
    {
        if (tree == null) return false;
        cast.GetAabb(out var mn, out var mx);
        var vis = new CastVisitor { Mesh = this, Cast = cast, D = dir, Max = max, Best = -1 };
        // The tree is walked with the shape's bounding box, as a centre and half size; Visit then
        // tests the real shape.
        tree.Raycast((mn + mx) * 0.5f, dir, (mx - mn) * 0.5f, ref vis);
        if (vis.Best < 0) return false;
        hit.distance = vis.Max; hit.point = vis.Point; hit.normal = vis.Normal; hit.triangleIndex = vis.Best;
        Corners(vis.Best, out var a, out var b, out var c);
        // The sweep yields no weights, so they come from the contact point. For a cast that starts
        // overlapping, that point is the cast's centre, and its weights can fall outside 0 to 1.
        hit.barycentricCoordinate = Barycentric(vis.Point, a, b, c);
        return true;
    }

    struct OverlapVisitor : IBoxVisitor
    {
        public MeshCollider Mesh;
        public ConvexShape Shape;
        public bool Found;

        public bool Visit(int t)
        {
            Mesh.Corners(t, out var a, out var b, out var c);
            // One overlapping triangle settles the answer, so returning false ends the walk.
            if (Sweep.Overlap(Shape, ConvexShape.Triangle(a, b, c))) { Found = true; return false; }
            return true;
        }
    }

    internal override bool OverlapShape(in ConvexShape shape)
    {
        if (tree == null) return false;
        shape.GetAabb(out var mn, out var mx);
        var vis = new OverlapVisitor { Mesh = this, Shape = shape };
        tree.Query(mn, mx, ref vis);
        return vis.Found;
    }

    /// <summary>
    /// Solves for the weights of b and c from dot products; a takes the rest. With a (0,0,0), b
    /// (2,0,0), c (0,2,0) and p (1,0.5,0), den is 16 and the result is (0.25, 0.5, 0.25).
    /// </summary>
    static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        // den is near zero when the corners lie on a line; all weight then goes to a instead of
        // dividing by it.
        if (MathF.Abs(den) < 1e-20f) return new Vector3(1, 0, 0);
        float v = (d11 * d20 - d01 * d21) / den, w = (d00 * d21 - d01 * d20) / den;
        return new Vector3(1 - v - w, v, w);
    }
}
