using System.Numerics;
using Stagehand.Engine;

/// <summary>Adds <see cref="Speed"/> degrees per second to each world Euler angle whose <see cref="RotAxis"/> component is not 0.</summary>
public class AutoRotate : Behaviour
{
    public Vector3 Speed = new(0, 0, 100);
    public Vector3 RotAxis = new(0, 0, 1);
    Vector3 _angle;

    protected override void OnStart() => _angle = transform.eulerAngles;

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        if (RotAxis.X != 0) _angle.X += Speed.X * dt;
        if (RotAxis.Y != 0) _angle.Y += Speed.Y * dt;
        if (RotAxis.Z != 0) _angle.Z += Speed.Z * dt;
        transform.eulerAngles = _angle;
    }
}
