using System.Collections;
using Stagehand.Engine;

namespace Core.Resource;

/// <summary>Deactivates its object <see cref="TimeBeforeRecycle"/> seconds of game time after each activation; it does not return it to a pool.</summary>
public sealed class TimedAutoRecycle : Behaviour
{
    /// <summary>Seconds of game time the object stays active.</summary>
    public float TimeBeforeRecycle = 1f;

    protected override void OnEnable() => StartRoutine(SwitchOffLater());

    IEnumerator SwitchOffLater()
    {
        yield return new WaitSeconds(TimeBeforeRecycle);
        sceneObject.SetActive(false);
    }
}
