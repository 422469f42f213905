using System.Numerics;

namespace Stagehand.Engine.Physics;

/// <summary>
/// A 2-D shape in the X-Y plane on a scene object, following its transform (position, the turn
/// about Z, scale). Pairs of enabled 2-D colliders of which at least one is a trigger report
/// <c>OnTriggerEnter2D</c>, <c>OnTriggerStay2D</c> and <c>OnTriggerExit2D</c>
/// (one <see cref="Collider2D"/> parameter: the other collider) to the components of both objects,
/// once per fixed step (see <see cref="Physics2D"/>).
/// </summary>
public abstract class Collider2D : Behaviour
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal int worldIndex = -1;
    internal Vector2 worldCentre, axisX, axisY;
    internal float minX, maxX, minY, maxY;
    Vector2 off;

    /// <summary>A trigger reports overlaps; two plain colliders do not report each other.</summary>
    public bool isTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 offset { get => off; set => off = value; }

    /// <summary>The layer of the collider's object.</summary>
    public int layer => sceneObject.layer;

    /// <summary>The world-space box around the shape (as of the last fixed step or query).</summary>
    public Bounds bounds => Bounds.FromMinMax(new Vector3(minX, minY, 0), new Vector3(maxX, maxY, 0));

    protected internal override void OnEnable() => Physics2D.Add(this);
    protected internal override void OnDisable() => Physics2D.Remove(this);

    /// <summary>Re-reads the pose: centre, turned axes, box.</summary>
    internal void UpdateShape()
    {
        var t = transform;
        var c = t.TransformPoint(new Vector3(off, 0));
        worldCentre = new Vector2(c.X, c.Y);
        var r = t.TransformDirection(Vector3.UnitX);
        var dir = new Vector2(r.X, r.Y);
        float l = dir.Length();
        axisX = l > 1e-6f ? dir / l : Vector2.UnitX;
        axisY = new Vector2(-axisX.Y, axisX.X);
        var s = t.lossyScale;
        BuildShape(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    internal abstract void BuildShape(float scaleX, float scaleY);

    /// <summary>Whether the point lies in the shape.</summary>
    public bool OverlapPoint(Vector2 point) { UpdateShape(); return Contains(point); }

    internal abstract bool Contains(Vector2 p);
}

/// <summary>A rectangle of <see cref="size"/> around the offset, turned with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    internal Vector2 half;
    public Vector2 size = Vector2.One;

    internal override void BuildShape(float sx, float sy)
    {
        half = new Vector2(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy) * 0.5f;
        float ex = MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y;
        float ey = MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y;
        minX = worldCentre.X - ex; maxX = worldCentre.X + ex;
        minY = worldCentre.Y - ey; maxY = worldCentre.Y + ey;
    }

    internal override bool Contains(Vector2 p)
    {
        var d = p - worldCentre;
        return MathF.Abs(Vector2.Dot(d, axisX)) <= half.X && MathF.Abs(Vector2.Dot(d, axisY)) <= half.Y;
    }
}

/// <summary>A circle of <see cref="radius"/> around the offset (the larger of the X and Y scales scales it).</summary>
public sealed class CircleCollider2D : Collider2D
{
    internal float worldRadius;
    public float radius = 0.5f;

    internal override void BuildShape(float sx, float sy)
    {
        worldRadius = MathF.Abs(radius) * MathF.Max(sx, sy);
        minX = worldCentre.X - worldRadius; maxX = worldCentre.X + worldRadius;
        minY = worldCentre.Y - worldRadius; maxY = worldCentre.Y + worldRadius;
    }

    internal override bool Contains(Vector2 p) => Vector2.DistanceSquared(p, worldCentre) <= worldRadius * worldRadius;
}
