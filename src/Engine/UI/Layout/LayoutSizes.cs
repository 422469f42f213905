/*
 * Resolves minimum and preferred sizes from the first source that has one, an active
 * LayoutElement's non-negative value and then an active LayoutGroup, which may ask here again for
 * its own children, so nested groups are measured recursively.
 */
namespace Stagehand.Engine.UI;

/// <summary>The sizes a rectangle asks layout for, on one axis (0 = width, 1 = height).</summary>
internal static class LayoutSizes
{
    /// <summary>
    /// A disabled element counts as absent, so its sizes and its ignoreLayout both stop applying.
    /// </summary>
    static LayoutElement Element(RectTransform rt)
    {
        var e = rt.sceneObject.GetComponent<LayoutElement>();
        return e != null && e.isActiveAndEnabled ? e : null;
    }

    public static bool Ignored(RectTransform rt) => Element(rt)?.ignoreLayout == true;

    /// <summary>
    /// With neither source the minimum is 0, not the current size, so a row short of room may
    /// shrink such a child to nothing.
    /// </summary>
    public static float Min(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.minWidth : e.minHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        return g != null ? g.MinSize(axis) : 0f;
    }

    public static float Preferred(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.preferredWidth : e.preferredHeight;
        // An element's preferred size never goes below the minimum: preferred 30 with minimum 50
        // gives 50.
        if (v >= 0) return MathF.Max(v, Min(rt, axis));
        var g = Group(rt);
        if (g != null) return g.PreferredSize(axis);
        var text = rt.sceneObject.GetComponent<Text>();
        if (text != null && text.isActiveAndEnabled) return axis == 0 ? text.preferredWidth : text.preferredHeight;
        return axis == 0 ? rt.rect.width : rt.rect.height;
    }

    /// <summary>
    /// Only an element can make a child flexible; the unset -1 becomes 0, which keeps it from
    /// lowering a group's flexible total.
    /// </summary>
    public static float Flexible(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.flexibleWidth : e.flexibleHeight;
        return MathF.Max(0, v);
    }

    static LayoutGroup Group(RectTransform rt)
    {
        var g = rt.sceneObject.GetComponent<LayoutGroup>();
        return g != null && g.isActiveAndEnabled ? g : null;
    }

    /// <summary>Left-to-right (axis 0) or top-to-bottom (axis 1) fraction of an anchor.</summary>
    public static float Align(TextAnchor a, int axis) => axis == 0 ? (int)a % 3 * 0.5f : (int)a / 3 * 0.5f;
}
