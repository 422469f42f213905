using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Debug lines that scripts draw for a while, on the immediate overlay: the ground plane (X–Z) seen
/// from above, <see cref="pixelsPerUnit"/> pixels per world unit from <see cref="origin"/> (screen
/// pixels, y down, so world z grows downwards). A duration of 0 shows a line for one frame.
/// </summary>
public sealed class DebugDraw : OverlayGraphic
{
    /// <summary>Screen pixels per world unit.</summary>
    public static float pixelsPerUnit = 10f;
    /// <summary>Screen position of the world origin.</summary>
    public static Vector2 origin = new(20, 20);
    /// <summary>Line width in pixels.</summary>
    public static float width = 2f;

    static DebugDraw instance;
    readonly List<(Vector3 a, Vector3 b, Color color, float until, bool drawn)> lines = new();

    static DebugDraw Instance
    {
        get
        {
            if (IsAlive(instance)) return instance;
            var go = new SceneObject("_debug_draw");
            KeepAcrossLoads(go);
            instance = go.AddComponent<DebugDraw>();
            instance.order = int.MaxValue;
            return instance;
        }
    }

    /// <summary>Adds one line shown for <paramref name="duration"/> seconds of game time.</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration) =>
        Instance.lines.Add((from, to, color, Time.time + Math.Max(0, duration), false));

    /// <summary>The number of lines now held (for tools and tests).</summary>
    public static int Count => IsAlive(instance) ? instance.lines.Count : 0;

    protected override void Draw(RenderQueue q)
    {
        float now = Time.time;
        lines.RemoveAll(l => l.drawn && l.until <= now);
        Span<Vertex> v = stackalloc Vertex[4];
        ReadOnlySpan<int> tris = [0, 1, 2, 0, 2, 3];
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Vector2 a = origin + new Vector2(l.a.X, l.a.Z) * pixelsPerUnit, b = origin + new Vector2(l.b.X, l.b.Z) * pixelsPerUnit;
            Vector2 d = b - a;
            Vector2 n = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2) : new Vector2(width / 2, 0);
            v[0] = new Vertex(a + n, l.color, Vector2.Zero);
            v[1] = new Vertex(b + n, l.color, Vector2.Zero);
            v[2] = new Vertex(b - n, l.color, Vector2.Zero);
            v[3] = new Vertex(a - n, l.color, Vector2.Zero);
            q.DrawMesh(null, v, tris);
            lines[i] = l with { drawn = true };
        }
    }
}
