namespace Stagehand.Engine.Animation;

/// <summary>One state machine of a controller, blended over the layers below it by its weight.</summary>
public sealed class AnimatorLayer
{
    public string name = "";
    public float weight = 1f;
    public int defaultState;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> anyStateTransitions = new();
}
