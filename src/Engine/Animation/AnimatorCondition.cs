namespace Stagehand.Engine.Animation;

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a parameter (by index) against a threshold.</summary>
public sealed class AnimatorCondition
{
    public int parameter;
    public ConditionMode mode;
    public float threshold;
}
