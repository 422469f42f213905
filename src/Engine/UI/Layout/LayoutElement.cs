namespace Stagehand.Engine.UI;

/// <summary>
/// Tells layout groups and fitters how big this object wants to be. A negative value leaves that size
/// to the object: a label's text, a nested group's children, otherwise its current rectangle.
/// Flexible sizes share out the room left over, in proportion. A change lays the parent out again.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    [Serialized] bool m_IgnoreLayout;
    [Serialized] float m_MinWidth = -1, m_MinHeight = -1;
    [Serialized] float m_PreferredWidth = -1, m_PreferredHeight = -1;
    [Serialized] float m_FlexibleWidth = -1, m_FlexibleHeight = -1;

    /// <summary>When true, groups leave this object where it is and give it no room.</summary>
    public bool ignoreLayout { get => m_IgnoreLayout; set => Set(ref m_IgnoreLayout, value); }
    public float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutControllers.Resized(transform);
    }

    internal int Hash() => HashCode.Combine(m_IgnoreLayout, m_MinWidth, m_MinHeight, m_PreferredWidth, m_PreferredHeight, m_FlexibleWidth, m_FlexibleHeight, isActiveAndEnabled);

    protected internal override void OnEnable() => LayoutControllers.Resized(transform);
    protected internal override void OnDisable() => LayoutControllers.Resized(transform);
}
