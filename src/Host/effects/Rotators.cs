using System.Numerics;
using Stagehand.Engine;

/// <summary>Spins about its own axes by <see cref="direction"/> × <see cref="speed"/> degrees per second.</summary>
public class Rotator : Behaviour
{
    public Vector3 direction = new(0, 0, 1);
    public float speed = 1f;

    protected override void OnUpdate() => transform.Rotate(direction * speed * Time.deltaTime);
}

/// <summary>Turns about the world's y axis at 100 degrees per second from the Euler angles it started with.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnStart() => angle = transform.eulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}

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

/// <summary>Spins about its own z axis at 45 degrees per second.</summary>
public class XuanZhuan : Behaviour
{
    protected override void OnUpdate() => transform.Rotate(new Vector3(0, 0, 45f * Time.deltaTime));
}
