using System.Numerics;
using Stagehand.Engine;

/// <summary>Spins about its own z axis at 45 degrees per second.</summary>
public class XuanZhuan : Behaviour
{
    protected override void OnUpdate() => transform.Rotate(new Vector3(0, 0, 45f * Time.deltaTime));
}
