using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Moves its object (the camera) after all updates of each frame toward its target's ground point
/// plus <see cref="offset"/>, clamped on X to [<see cref="leftX"/>, <see cref="rightX"/>] and on Z to
/// [<see cref="lowerZ"/>, <see cref="upperZ"/>]. The target's height is ignored while following.
/// </summary>
public sealed class CameraFollow : Singleton<CameraFollow>
{
    public Transform target;
    /// <summary>Fraction of the remaining distance covered per second of frame time (at most all of it per frame).</summary>
    public float smoothing = 5f;
    public Vector3 offset;
    /// <summary>The camera on this object, found when the component is created; the following does not use it.</summary>
    public Camera camera;
    public float leftX, rightX, upperZ, lowerZ;

    protected override void OnCreate()
    {
        base.OnCreate();
        camera = GetComponent<Camera>();
    }

    /// <summary>Follows <paramref name="tarTrans"/> at <paramref name="off"/>, placing the camera there now (the target's height included).</summary>
    public void SetTarget(Transform tarTrans, Vector3 off)
    {
        if (!tarTrans.IsAlive())
        {
            Log.Error("CameraFollow.SetTarget: the target is empty or destroyed; the camera stays where it is");
            return;
        }
        target = tarTrans;
        offset = off;
        var p = tarTrans.position + off;
        transform.position = new Vector3(Clamp(p.X, leftX, rightX), p.Y, Clamp(p.Z, lowerZ, upperZ));
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void RemoveTarget() => target = null;

    public Vector3 GetOffset() => offset;

    protected override void OnLateUpdate()
    {
        if (target is null) return;
        if (!target.IsAlive()) { target = null; return; }
        var t = target.position;
        var desired = new Vector3(Clamp(t.X + offset.X, leftX, rightX), offset.Y, Clamp(t.Z + offset.Z, lowerZ, upperZ));
        float k = Math.Min(1f, smoothing * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, desired, k);
    }

    // Lower bound first: with bounds the wrong way round the lower one wins.
    static float Clamp(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;
}
