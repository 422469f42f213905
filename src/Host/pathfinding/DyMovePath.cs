using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using Stagehand.Engine.Splines;

/// <summary>
/// Moves <see cref="Target"/> along the smooth curve through <see cref="PathPoints"/>: <see cref="Speed"/>
/// of the curve per second, turned (about the vertical only) toward the point <see cref="LookAmount"/>
/// ahead, and either dropped onto the "Ground" layer below the curve point or placed on the curve
/// (offset by this object's position). Without <see cref="loop"/> it stops for good where the
/// look-ahead point wraps past the end.
/// </summary>
public class DyMovePath : Behaviour
{
    public const float GroundRayLength = 100f;

    public Transform Target;
    public float Speed = 0.1f;
    public bool IsGround = true;
    public Color PathColor = new(0, 0, 1, 1);
    public List<Vector3> PathPoints = new();
    public float LookAmount = 0.01f;
    public bool loop = true;
    bool isStop;
    float time;

    CatmullRomSpline spline;
    int splineHash;

    /// <summary>Whether a non-looping run has ended.</summary>
    public bool stopped => isStop;

    /// <summary>Replaces the points and starts over from the first one (a new route, such as one found by <see cref="PathManager"/>).</summary>
    public void SetPath(List<Vector3> points)
    {
        PathPoints = points ?? new List<Vector3>();
        time = 0;
        isStop = false;
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(Target) || PathPoints == null || PathPoints.Count == 0 || isStop) return;
        time += Time.deltaTime;
        float p = time * Speed % 1f, q = (time * Speed + LookAmount) % 1f;
        var curve = Curve();
        var pos = curve.GetPoint(p);
        var look = curve.GetPoint(q);
        if (p > q && !loop) { isStop = true; return; }

        Target.LookAt(look + transform.position);
        Target.eulerAngles = new Vector3(0, Target.eulerAngles.Y, 0);
        if (IsGround)
        {
            if (Physics.Raycast(pos, -Vector3.UnitY, out var hit, GroundRayLength, LayerMask.GetMask("Ground")))
                Target.position = hit.point;
        }
        else Target.position = pos + transform.position;
    }

    // The curve is rebuilt only when the points changed.
    CatmullRomSpline Curve()
    {
        var h = new HashCode();
        foreach (var v in PathPoints) h.Add(v);
        int hash = h.ToHashCode();
        if (spline == null || hash != splineHash) { spline = new CatmullRomSpline(PathPoints); splineHash = hash; }
        return spline;
    }
}
