/// <summary>Which animation a <see cref="TweenExtend"/> plays.</summary>
public enum TransitionType
{
    Scale = 0,
    Color = 10,
    AnchorPos = 20,
}
