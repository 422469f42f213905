using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Turns its object every frame so that its forward axis points back at the camera along the camera's
/// view axis and its up follows the camera's up: a flat sprite or quad always shows its face. The
/// camera is the main one when it starts (<see cref="target"/>), or the first main camera after that
/// when there was none yet (a prefab whose camera comes up after the billboard).
/// </summary>
public class CameraFacingBillboard : Behaviour
{
    public Transform target;

    protected override void OnStart() => target = Camera.main?.transform;

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(target)) target = Camera.main?.transform;
        if (!EngineObject.IsAlive(target)) return;
        var rot = target.rotation;
        transform.LookAt(transform.position + Vector3.Transform(-Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
    }
}
