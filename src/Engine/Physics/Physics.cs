/*
 * Answers ray, cast and overlap queries against the colliders of one shared PhysicsWorld. The
 * public forms turn their arguments into a ray or a ConvexShape and end in a few shared methods,
 * which sync the world, then walk World.Tree with a visitor struct passed by ref. The tree hands
 * the visitor item numbers that index World.colliders, so the two must correspond during a walk.
 * The visitor filters by layer and trigger, runs the collider's own exact test, and keeps either
 * the nearest hit or as many results as the caller's buffer holds.
 */
using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>
/// Queries against the enabled 3-D colliders: rays, sphere, capsule and box casts, overlaps.
/// Directions need not be unit length (a zero direction hits nothing); distances run along the
/// normalised direction. A cast that starts inside a solid collider does not see it with a ray
/// (rays start inside nothing) but hits it at distance 0 with a shape. The single-hit forms and the
/// <c>NonAlloc</c> forms allocate nothing; the <c>All</c> forms return a new array.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// The Overlap forms default to this mask, while rays, casts and the Check forms default to
    /// DefaultRaycastLayers. With default arguments, OverlapSphere can therefore report a layer 2
    /// collider that CheckSphere passes over.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger colliders.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>
    /// The nested visitor structs reach the world through this static field, so they need not carry
    /// a reference to it.
    /// </summary>
    internal static readonly PhysicsWorld World = new();

    /// <summary>Makes the queries see every transform change now (they also do so by themselves).</summary>
    public static void SyncTransforms() => World.Sync();

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Set before the early return, so a refused query leaves a hit whose collider is null.
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        var v = new ClosestRay { O = origin, D = direction, Max = maxDistance, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction) };
        // Prepare has normalised direction in place by now, both for this call and for the visitor
        // built above. The zero half size makes this a plain ray; the shape casts pass their
        // bounding box here instead.
        World.Tree.Raycast(origin, direction, Vector3.Zero, ref v);
        hitInfo = v.Hit;
        // The collider doubles as the hit flag: Visit fills it in only when it accepts a hit.
        return v.Hit.collider != null;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit of the ray, nearest first, into <paramref name="results"/>; when there are more than it holds, the nearest ones. Answers the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
                                      int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked before Prepare, so a null buffer throws even when the direction or distance
        // would have ended the query with 0.
        ArgumentNullException.ThrowIfNull(results);
        if (!Prepare(ref direction, maxDistance)) return 0;
        var v = new AllRay { O = origin, D = direction, Max = maxDistance, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction), Results = results };
        World.Tree.Raycast(origin, direction, Vector3.Zero, ref v);
        return v.Count;
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
                                      int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit of the ray, nearest first, as a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                          int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A visit stores at most one hit, even for a mesh, which reports only its nearest
        // triangle. The collider count is therefore the measure for the buffer, with a floor of
        // 16.
        var buf = new RaycastHit[Math.Max(16, World.colliders.Count)];
        int n = RaycastNonAlloc(origin, direction, buf, maxDistance, layerMask, queryTriggerInteraction);
        // Trims the buffer to the hits found. A query that finds nothing or is refused by Prepare
        // yields an empty array, not null.
        Array.Resize(ref buf, n);
        return buf;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
                                          int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- shape casts ----

    /// <summary>The nearest hit of a sphere of <paramref name="radius"/> moved from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
                                  int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ConvexShape.Sphere(origin, MathF.Abs(radius)), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A negative radius counts as its magnitude, because the form called here applies MathF.Abs:
    /// -0.5 sweeps like 0.5.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
                                  int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of the capsule whose end spheres are centred on <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
                                   int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ConvexShape.Capsule(point1, point2, MathF.Abs(radius)), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ConvexShape.Box(center, halfExtents, Normal(orientation)), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Quaternion.Identity is not a compile-time constant and cannot be a default argument, so this
    /// form supplies it. The distance is then unlimited and the default layers apply.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo) =>
        BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.Identity);

    /// <summary>Every hit of a sphere cast, nearest first, into <paramref name="results"/>; answers the count.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
                                         int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(ConvexShape.Sphere(origin, MathF.Abs(radius)), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The two points may coincide; the core segment then has no length and the capsule acts as a
    /// sphere.
    /// </summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
                                          int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(ConvexShape.Capsule(point1, point2, MathF.Abs(radius)), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The orientation need not be unit length, since Normal rescales it, and ConvexShape.Box takes
    /// the absolute value of each half extent.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance = float.PositiveInfinity,
                                      int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(ConvexShape.Box(center, halfExtents, Normal(orientation)), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    /// <summary>The colliders that touch the sphere, into <paramref name="results"/> (as many as fit); answers the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
                                            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Sphere(position, MathF.Abs(radius)), results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The results come in the order the tree visits them, not by distance. When the buffer is full
    /// the search stops, so a count equal to its length may mean that more colliders touch.
    /// </summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
                                             QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Capsule(point0, point1, MathF.Abs(radius)), results, layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
                                         QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Box(center, halfExtents, Normal(orientation)), results, layerMask, queryTriggerInteraction);

    /// <summary>The colliders that touch the sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
                                           QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Collect(ConvexShape.Sphere(position, MathF.Abs(radius)), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Goes through Collect, which sizes the buffer itself, so the caller need not guess a capacity
    /// as with the NonAlloc form.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
                                        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Collect(ConvexShape.Box(center, halfExtents, Normal(orientation)), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
                                            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Collect(ConvexShape.Capsule(point0, point1, MathF.Abs(radius)), layerMask, queryTriggerInteraction);

    /// <summary>
    /// The Check forms only need a yes or no, so they go through Any, which ends at the first
    /// accepted collider and gathers nothing.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
                                   QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(ConvexShape.Sphere(position, MathF.Abs(radius)), layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
                                QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(ConvexShape.Box(center, halfExtents, Normal(orientation)), layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
                                    QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(ConvexShape.Capsule(start, end, MathF.Abs(radius)), layerMask, queryTriggerInteraction);

    // ---- shared ----

    static bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers;

    /// <summary>
    /// A quaternion near zero, such as default(Quaternion), has no direction to normalise and would
    /// give NaN axes, so it counts as no rotation. Others are scaled to unit length, because a
    /// longer one would distort the box's axes: (0, 0, 0, 2) becomes (0, 0, 0, 1).
    /// </summary>
    static Quaternion Normal(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>
    /// The common gate of rays and casts: it refuses unusable input, normalises the caller's
    /// direction through the ref and syncs the world. Callers must use direction and World.Tree
    /// only after it returns true.
    /// </summary>
    static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        float l = direction.Length();
        // The comparisons are negated so that NaN fails them too, as any comparison with NaN is
        // false. A maxDistance of 0 or infinity passes; a negative one does not.
        if (!(l > 1e-20f) || !(maxDistance >= 0) || float.IsNaN(l)) return false;
        // Makes distances world units rather than multiples of the given vector: (0, 0, 4) becomes
        // (0, 0, 1), and a hit 8 units away reports 8, not 2.
        direction /= l;
        // Comes after the checks, so a refused query does not pay for a sync, and before any walk,
        // so the tree reflects the latest transforms.
        World.Sync();
        return true;
    }

    static bool Cast(in ConvexShape shape, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        shape.GetAabb(out var mn, out var mx);
        var v = new ClosestCast { Shape = shape, D = direction, Max = maxDistance, Mask = layerMask, Triggers = HitTriggers(q) };
        // The tree takes the swept box as its centre and half size. A sphere of radius 0.5 at (1,
        // 2, 3) has bounds (0.5, 1.5, 2.5) to (1.5, 2.5, 3.5), which gives back that centre and
        // half size 0.5 on each axis. Corners of the box can reach colliders the shape misses, so
        // Visit still runs the exact cast.
        World.Tree.Raycast((mn + mx) * 0.5f, direction, (mx - mn) * 0.5f, ref v);
        hitInfo = v.Hit;
        return v.Hit.collider != null;
    }

    /// <summary>
    /// The gathering twin of Cast: the same walk, but its visitor keeps the hits sorted in results,
    /// and the number stored is the answer.
    /// </summary>
    static int CastAll(in ConvexShape shape, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Prepare(ref direction, maxDistance)) return 0;
        shape.GetAabb(out var mn, out var mx);
        var v = new AllCast { Shape = shape, D = direction, Max = maxDistance, Mask = layerMask, Triggers = HitTriggers(q), Results = results };
        World.Tree.Raycast((mn + mx) * 0.5f, direction, (mx - mn) * 0.5f, ref v);
        return v.Count;
    }

    static int Overlap(in ConvexShape shape, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        // There is no direction to check, so Prepare is not used and the sync has to be called
        // here.
        World.Sync();
        shape.GetAabb(out var mn, out var mx);
        var v = new OverlapAll { Shape = shape, Mask = layerMask, Triggers = HitTriggers(q), Results = results };
        World.Tree.Query(mn, mx, ref v);
        return v.Count;
    }

    /// <summary>
    /// Runs Overlap on a temporary buffer sized from the collider count, then cuts it to the number
    /// found.
    /// </summary>
    static Collider[] Collect(in ConvexShape shape, int layerMask, QueryTriggerInteraction q)
    {
        var buf = new Collider[Math.Max(16, World.colliders.Count)];
        int n = Overlap(shape, buf, layerMask, q);
        Array.Resize(ref buf, n);
        return buf;
    }

    static bool Any(in ConvexShape shape, int layerMask, QueryTriggerInteraction q)
    {
        World.Sync();
        shape.GetAabb(out var mn, out var mx);
        // The empty Results is enough because StopAtFirst makes Visit return before it touches the
        // buffer. Count stays 0 for the same reason, so the answer is read from Found.
        var v = new OverlapAll { Shape = shape, Mask = layerMask, Triggers = HitTriggers(q), Results = [], StopAtFirst = true };
        World.Tree.Query(mn, mx, ref v);
        return v.Found;
    }

    // Keeps the nearest hits in distance order in a caller's buffer.
    static void InsertSorted(RaycastHit[] results, ref int count, in RaycastHit hit)
    {
        // Without this, an empty buffer would take the full-buffer branch and read index -1.
        if (results.Length == 0) return;
        int i;
        // While there is room, the list grows by one and the new last slot is the starting place
        // for the insertion.
        if (count < results.Length) i = count++;
        else
        {
            // The last entry is the farthest one kept. A hit that is no nearer is dropped;
            // otherwise it takes that entry's place.
            if (results[count - 1].distance <= hit.distance) return;
            i = count - 1;
        }
        // Shifts farther hits up until the new one fits. In a full buffer with distances 1, 4, 6,
        // a hit at 3 pushes out the 6 and leaves 1, 3, 4. Equal distances are not shifted, so they
        // stay in visiting order.
        while (i > 0 && results[i - 1].distance > hit.distance) { results[i] = results[i - 1]; i--; }
        results[i] = hit;
    }

    /// <summary>
    /// Keeps the nearest hit of a ray. Max starts as the caller's limit and shrinks with each
    /// accepted hit, which tightens both the limit shown to the tree and the one passed to the next
    /// collider.
    /// </summary>
    struct ClosestRay : IRayVisitor
    {
        public Vector3 O, D;
        public float Max;
        public int Mask;
        public bool Triggers;
        public RaycastHit Hit;
        public readonly float MaxDistance => Max;

        public bool Visit(int item)
        {
            var c = World.colliders[item];
            // The layer and trigger filter runs before the costlier shape test. Returning true
            // only skips this collider; the walk goes on.
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return true;
            RaycastHit h = default;
            // With no hit yet, one exactly at the caller's limit still counts. After that a hit
            // must be strictly nearer, so a tie keeps the collider visited first.
            if (c.RaycastShape(O, D, Max, ref h) && (Hit.collider == null || h.distance < Max))
            {
                // The collider is filled in here, since a shape test such as the mesh's sets only
                // the geometry of the hit.
                h.collider = c; Hit = h; Max = h.distance;
            }
            return true;
        }
    }

    /// <summary>
    /// Gathers hits instead of narrowing to one, so Max stays at the caller's limit: lowering it
    /// would lose farther hits that still belong in the results.
    /// </summary>
    struct AllRay : IRayVisitor
    {
        public Vector3 O, D;
        public float Max;
        public int Mask, Count;
        public bool Triggers;
        public RaycastHit[] Results;
        public readonly float MaxDistance => Max;

        public bool Visit(int item)
        {
            var c = World.colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return true;
            RaycastHit h = default;
            // Count goes by ref because InsertSorted raises it while there is room; it never
            // exceeds the buffer's length.
            if (c.RaycastShape(O, D, Max, ref h)) { h.collider = c; InsertSorted(Results, ref Count, h); }
            return true;
        }
    }

    /// <summary>
    /// The cast counterpart of ClosestRay. Shape stays at its starting place, and each collider
    /// sweeps it along D from there.
    /// </summary>
    struct ClosestCast : IRayVisitor
    {
        public ConvexShape Shape;
        public Vector3 D;
        public float Max;
        public int Mask;
        public bool Triggers;
        public RaycastHit Hit;
        public readonly float MaxDistance => Max;

        public bool Visit(int item)
        {
            var c = World.colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return true;
            RaycastHit h = default;
            // A collider that overlaps the shape at the start can report distance 0. Max then
            // becomes 0 and nothing later can be strictly nearer, so among several such colliders
            // the first visited wins.
            if (c.CastShape(Shape, D, Max, ref h) && (Hit.collider == null || h.distance < Max))
            {
                h.collider = c; Hit = h; Max = h.distance;
            }
            return true;
        }
    }

    /// <summary>
    /// The cast counterpart of AllRay, with the same fixed Max and sorted buffer.
    /// </summary>
    struct AllCast : IRayVisitor
    {
        public ConvexShape Shape;
        public Vector3 D;
        public float Max;
        public int Mask, Count;
        public bool Triggers;
        public RaycastHit[] Results;
        public readonly float MaxDistance => Max;

        public bool Visit(int item)
        {
            var c = World.colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return true;
            RaycastHit h = default;
            if (c.CastShape(Shape, D, Max, ref h)) { h.collider = c; InsertSorted(Results, ref Count, h); }
            return true;
        }
    }

    /// <summary>
    /// Serves both Overlap, which fills Results, and Any, which sets StopAtFirst and reads Found.
    /// </summary>
    struct OverlapAll : IBoxVisitor
    {
        public ConvexShape Shape;
        public int Mask, Count;
        public bool Triggers, StopAtFirst, Found;
        public Collider[] Results;

        public bool Visit(int item)
        {
            var c = World.colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers) || !c.OverlapShape(Shape)) return true;
            // Set before the buffer is looked at, so it records a touch even when Results has no
            // room.
            Found = true;
            if (StopAtFirst) return false;
            if (Count < Results.Length) Results[Count++] = c;
            // Ends the walk as soon as the last slot is filled, since further colliders could not
            // be stored. An empty buffer stops at the first touching collider with Count 0.
            return Count < Results.Length;
        }
    }
}
