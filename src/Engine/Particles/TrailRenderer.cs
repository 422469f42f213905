using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Particles;

/// <summary>
/// A ghost trail: a ribbon through the places its object passed in the last <see cref="time"/>
/// seconds, facing the camera. A point is recorded each time the object has moved
/// <see cref="minVertexDistance"/> from the last one, and dropped once it is older than
/// <see cref="time"/>; the ribbon runs from the oldest point to where the object is now. Width
/// (<see cref="widthCurve"/> × <see cref="widthMultiplier"/>) and colour (<see cref="colorGradient"/>)
/// are read at each point's age as a fraction of <see cref="time"/>: 0 at the object, 1 at the end.
/// Scaled game time; recorded in the animate stage.
/// </summary>
public sealed class TrailRenderer : Behaviour, IParticleDrawable
{
    public float time = 5f;
    public float minVertexDistance = 0.1f;
    public float widthMultiplier = 1f;
    public MinMaxCurve widthCurve = 1f;
    public Gradient colorGradient = new();
    /// <summary>Records new points while on; switched off, the trail shrinks away as its points age.</summary>
    public bool emitting = true;
    public Material material = ParticleMaterials.Plain;
    public BlendMode blendMode = BlendMode.Alpha;
    public int sortingOrder;

    Vector3[] points = new Vector3[32];
    float[] born = new float[32];
    int first, n;
    Mesh mesh;
    bool warned;

    /// <summary>Recorded points, oldest first (the ribbon adds the object's current place at the end).</summary>
    public int positionCount => n;
    public Vector3 GetPosition(int index) => (uint)index < (uint)n ? points[first + index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Forgets every recorded point.</summary>
    public void Clear() { first = n = 0; }

    protected internal override void OnEnable() { Clear(); ParticleSimulation.Add(this); }
    protected internal override void OnDisable() => ParticleSimulation.Remove(this);
    protected internal override void OnDestroyed() => ParticleSimulation.Remove(this);

    internal void Advance()
    {
        float now = Time.time;
        while (n > 0 && now - born[first] > time) { first++; n--; }
        if (n == 0) first = 0;
        if (!emitting) return;
        var here = transform.position;
        if (n > 0 && Vector3.DistanceSquared(points[first + n - 1], here) < minVertexDistance * minVertexDistance) return;
        if (first + n == points.Length)
        {
            if (first > 0) { Array.Copy(points, first, points, 0, n); Array.Copy(born, first, born, 0, n); first = 0; }
            else { Array.Resize(ref points, points.Length * 2); Array.Resize(ref born, born.Length * 2); }
        }
        points[first + n] = here;
        born[first + n] = now;
        n++;
    }

    SceneObject IParticleDrawable.Owner => sceneObject;
    bool IParticleDrawable.WantsDrawing => n > 0 && isActiveAndEnabled;
    BlendMode IParticleDrawable.Blend => blendMode;
    int IParticleDrawable.SortingOrder => sortingOrder;

    Material IParticleDrawable.DrawMaterial
    {
        get
        {
            if (material != null) return material;
            if (!warned) { warned = true; Log.Error($"TrailRenderer on '{sceneObject?.name}' has no material; drawing it with the error shader (magenta)"); }
            return ParticleMaterials.Missing;
        }
    }

    Mesh IParticleDrawable.Build(in Billboard view)
    {
        var here = transform.position;
        bool head = emitting && Vector3.DistanceSquared(points[first + n - 1], here) > 1e-12f;
        int count = n + (head ? 1 : 0);
        if (count < 2) return null;
        mesh ??= new Mesh(64, 96) { name = "trail of " + sceneObject?.name };
        mesh.Resize3D(count * 2, (count - 1) * 6, default);
        var verts = mesh.Vertex3DSpan;
        var idx = mesh.IndexSpan;
        float now = Time.time, span = MathF.Max(1e-6f, time);
        for (int i = 0; i < count; i++)
        {
            var p = Point(i, here);
            var tangent = Point(Math.Min(i + 1, count - 1), here) - Point(Math.Max(i - 1, 0), here);
            var side = Vector3.Cross(tangent, view.eye - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.right;
            float age = i < n ? Math.Clamp((now - born[first + i]) / span, 0f, 1f) : 0f;
            float half = widthCurve.Evaluate(age) * widthMultiplier * 0.5f;
            var col = colorGradient?.Evaluate(age) ?? Color.white;
            float u = count == 1 ? 0f : (float)i / (count - 1);
            verts[i * 2] = new Vertex3D(p - side * half, view.back, new Vector2(u, 1f)) { color = col };
            verts[i * 2 + 1] = new Vertex3D(p + side * half, view.back, new Vector2(u, 0f)) { color = col };
        }
        for (int i = 0; i < count - 1; i++)
        {
            int v = i * 2, k = i * 6;
            idx[k] = (ushort)v; idx[k + 1] = (ushort)(v + 1); idx[k + 2] = (ushort)(v + 3);
            idx[k + 3] = (ushort)(v + 3); idx[k + 4] = (ushort)(v + 2); idx[k + 5] = (ushort)v;
        }
        return mesh;
    }

    Vector3 Point(int i, Vector3 here) => i < n ? points[first + i] : here;
}
