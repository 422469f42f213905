namespace Stagehand.Engine.Animation;

/// <summary>A call a clip makes at a normalized time (0..1 of its length) to a method of the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>The argument passed (a string, float or int), or null for a method without one.</summary>
    public object parameter;
}
