namespace Stagehand.Engine.Animation;

/// <summary>A way from one state (or any state) to another: its conditions, exit time and cross-fade.</summary>
public sealed class AnimatorTransition
{
    /// <summary>-1 for a transition from any state.</summary>
    public int from = -1;
    public int to;
    /// <summary>Seconds of the cross-fade.</summary>
    public float duration;
    public bool hasExitTime;
    /// <summary>Normalized time of the source state at which the transition may start.</summary>
    public float exitTime = 1f;
    /// <summary>Normalized time the target state starts at.</summary>
    public float offset;
    public readonly List<AnimatorCondition> conditions = new();
}
