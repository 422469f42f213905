using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Draws a strip through its <see cref="positionCount"/> points that turns to face each camera: its
/// width runs from <see cref="startWidth"/> to <see cref="endWidth"/> and its colour from
/// <see cref="startColor"/> to <see cref="endColor"/> along the points. Points are world positions
/// (<see cref="useWorldSpace"/>, the default) or positions in the object's space. Texture u runs 0 to
/// 1 along the line, v across it. Draws with "Sprites/Default" unless given another material.
/// </summary>
public sealed class LineRenderer : RendererComponent
{
    [Serialized] Vector3[] points = new Vector3[2];
    [Serialized] int count = 2;
    Vertex3D[] verts = [];
    int[] tris = [];
    // One strip per camera: each faces its own camera, and all are drawn after the frame is built.
    readonly List<(Camera camera, Mesh mesh)> strips = new();

    /// <summary>Width at the first point, in world units.</summary>
    public float startWidth = 1f;
    /// <summary>Width at the last point.</summary>
    public float endWidth = 1f;
    /// <summary>Scales both widths.</summary>
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>True: points are world positions; false: positions in the object's space, moving with it.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    protected internal override void OnCreate() { if (sharedMaterial == null) sharedMaterial = SpriteRenderer.DefaultMaterial; }

    /// <summary>How many points the line has; growing it adds points at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(positionCount));
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = default;
            count = value;
        }
    }

    /// <summary>Sets point <paramref name="index"/>; an index outside 0 to <see cref="positionCount"/> - 1 raises.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {count}");
        points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {count}");

    /// <summary>Replaces every point (and the count) with <paramref name="positions"/>.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        positionCount = positions.Length;
        positions.CopyTo(points, 0);
    }

    Vector3 World(int i) => useWorldSpace ? points[i] : Vector3.Transform(points[i], transform.localToWorldMatrix);

    /// <summary>World-space box around the points, grown by half the widest width.</summary>
    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, default);
            Vector3 min = World(0), max = min;
            for (int i = 1; i < count; i++) { var p = World(i); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var grow = new Vector3(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f);
            return Bounds.FromMinMax(min - grow, max + grow);
        }
    }

    internal override Mesh MeshFor(Camera camera, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        if (count < 2) return null;
        var mesh = StripOf(camera);
        Build(camera, mesh);
        return mesh;
    }

    Mesh StripOf(Camera camera)
    {
        for (int i = strips.Count - 1; i >= 0; i--)
        {
            if (strips[i].camera == camera) return strips[i].mesh;
            if (!strips[i].camera.IsAlive()) strips.RemoveAt(i);
        }
        var m = new Mesh { name = "line" };
        strips.Add((camera, m));
        return m;
    }

    // Two vertices per point, offset across the line in the plane that faces the camera.
    void Build(Camera camera, Mesh mesh)
    {
        int n = loop ? count + 1 : count;
        if (verts.Length < n * 2) { verts = new Vertex3D[n * 2]; tris = new int[(n - 1) * 6]; }
        else if (tris.Length < (n - 1) * 6) tris = new int[(n - 1) * 6];
        var camToWorld = camera.cameraToWorldMatrix;
        var eye = camToWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, camToWorld));
        for (int i = 0; i < n; i++)
        {
            int k = i % count;
            var p = World(k);
            var prev = World(loop ? (k - 1 + count) % count : Math.Max(0, k - 1));
            var next = World(loop ? (k + 1) % count : Math.Min(count - 1, k + 1));
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            var toEye = camera.orthographic ? -forward : eye - p;
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() < 1e-12f ? Vector3.Cross(along, Vector3.UnitY) : side;
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitZ;
            side = Vector3.Normalize(side);
            float t = n > 1 ? (float)i / (n - 1) : 0;
            float half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * 0.5f;
            var c = Color.Lerp(startColor, endColor, t);
            var normal = Vector3.Normalize(toEye.LengthSquared() > 0 ? toEye : -forward);
            verts[i * 2] = new Vertex3D(p - side * half, normal, new Vector2(t, 1)) { color = c };
            verts[i * 2 + 1] = new Vertex3D(p + side * half, normal, new Vector2(t, 0)) { color = c };
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2, o = i * 6;
            tris[o] = a; tris[o + 1] = a + 1; tris[o + 2] = a + 3;
            tris[o + 3] = a; tris[o + 4] = a + 3; tris[o + 5] = a + 2;
        }
        mesh.SetData(verts.AsSpan(0, n * 2), tris.AsSpan(0, (n - 1) * 6));
    }
}
