using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// An arc between two points under gravity, as <see cref="maxCount"/> points that scripts ask for
/// with <see cref="DrawParabolaObj"/>. The points go to <see cref="line"/>, the line renderer of the
/// same object (taken at start), which draws them; <see cref="positions"/> keeps them too.
/// </summary>
public class ParabolaObj : Behaviour
{
    public Vector3 startPos, endPos;
    public float lifeTime = 1f;
    public Vector3 speed;
    public float gravity = -35f;
    public float cur_gravity, currentTime;
    public float dTime = 1f;
    public int maxCount = 25;
    /// <summary>Draws the arc; the line renderer of this object unless set.</summary>
    public LineRenderer line;
    Vector3[] points;

    /// <summary>The arc's points, first one step past the start.</summary>
    public Vector3[] positions => points ?? Array.Empty<Vector3>();
    public int positionCount => positions.Length;
    public Vector3 GetPosition(int index) => positions[index];

    protected override void OnStart() => Setup();

    void Setup()
    {
        if (!EngineObject.IsAlive(line)) line = GetComponent<LineRenderer>();
        points = new Vector3[Math.Max(0, maxCount)];
        if (line != null) line.positionCount = points.Length;
        lifeTime = maxCount * dTime;
    }

    /// <summary>Lays the arc from <paramref name="sp"/> to <paramref name="ep"/> over <see cref="lifeTime"/> in steps of <see cref="dTime"/>.</summary>
    public void DrawParabolaObj(Vector3 sp, Vector3 ep)
    {
        if (points == null || points.Length != Math.Max(0, maxCount)) Setup();
        startPos = sp; endPos = ep;
        float T = lifeTime, g = gravity, d = dTime;
        speed = new Vector3((ep.X - sp.X) / T, (ep.Y - sp.Y) / T - g * T / 2f, (ep.Z - sp.Z) / T);
        cur_gravity = 0f; currentTime = 0f;
        var p = sp;
        bool drawn = EngineObject.IsAlive(line);
        if (drawn && line.positionCount != points.Length) line.positionCount = points.Length;
        for (int k = 0; k < points.Length; k++)
        {
            currentTime += d;
            cur_gravity = currentTime * g;
            p.X += speed.X * d;
            p.Y += speed.Y * d + cur_gravity * d;
            p.Z += speed.Z * d;
            points[k] = p;
            if (drawn) line.SetPosition(k, p);
        }
    }
}
