namespace Stagehand.Engine.UI;

/// <summary>
/// Tells layout groups and fitters how big this object wants to be. A negative value leaves that size
/// to the object: a label's text, a nested group's children, otherwise its current rectangle.
/// Flexible sizes share out the room left over, in proportion.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>When true, groups leave this object where it is and give it no room.</summary>
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;

    internal int Hash() => HashCode.Combine(ignoreLayout, minWidth, minHeight, preferredWidth, preferredHeight, flexibleWidth, flexibleHeight, isActiveAndEnabled);
}
