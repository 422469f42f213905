using System.Numerics;
using Stagehand.Engine;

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
