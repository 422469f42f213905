using System.Numerics;
using Stagehand.Engine;

/// <summary>Spins about its own axes by <see cref="direction"/> × <see cref="speed"/> degrees per second.</summary>
public class Rotator : Behaviour
{
    public Vector3 direction = new(0, 0, 1);
    public float speed = 1f;

    protected override void OnUpdate() => transform.Rotate(direction * speed * Time.deltaTime);
}
