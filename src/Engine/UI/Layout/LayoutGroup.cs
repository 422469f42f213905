using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Places and sizes the active children of its rectangle (those without <see cref="LayoutElement.ignoreLayout"/>).
/// Runs before each frame's pointer events and drawing, but lays out again only when something it reads
/// changed: its settings, its rectangle, the set of children or one's size, place, layout element,
/// label or nested group. Rectangles tell the group when they change, so a group where nothing
/// changed costs a settings check per frame and walks no children.
/// A <see cref="ContentSizeFitter"/> on the same object is fitted first.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutController, IDirtyLayout
{
    /// <summary>Free space inside the edges.</summary>
    public RectOffset padding = new();
    /// <summary>Where children sit when they take less room than there is.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> children = new();
    readonly List<int> seen = new();
    int settingsSeen, structureSeen, asksSeen;
    bool built, dirty = true;

    /// <summary>Layouts done so far (a screen that does not change does none).</summary>
    public int rebuildCount { get; private set; }

    protected RectTransform rectTransform => sceneObject.transform as RectTransform;

    protected internal override void OnEnable() { built = false; dirty = true; LayoutControllers.Add(this); LayoutControllers.Moved(transform); }
    protected internal override void OnDisable() { LayoutControllers.Remove(this); LayoutControllers.Moved(transform); }

    /// <summary>Lays out at the next update even when nothing seems changed.</summary>
    public void SetDirty() { built = false; dirty = true; }

    bool IDirtyLayout.MarkLayoutDirty()
    {
        if (dirty) return false;
        dirty = true;
        return true;
    }

    /// <summary>The smallest size the children can be laid out in, padding included.</summary>
    public abstract float MinSize(int axis);
    /// <summary>The size that fits the children at their preferred sizes, padding included.</summary>
    public abstract float PreferredSize(int axis);
    /// <summary>Places <see cref="children"/> inside <paramref name="size"/>.</summary>
    protected abstract void Arrange(Vector2 size);
    protected abstract int SettingsHash();

    public void ApplyLayout()
    {
        var rt = rectTransform;
        if (rt == null) return;
        var fitter = sceneObject.GetComponent<ContentSizeFitter>();
        bool fits = fitter != null && fitter.isActiveAndEnabled;
        int settings = HashCode.Combine(padding?.Hash() ?? 0, (int)childAlignment, SettingsHash(), fits ? fitter.Settings() : -1);
        int structure = LayoutControllers.structure;
        if (built && !dirty && settings == settingsSeen && structure == structureSeen) return;
        // Marked: something this group reads changed. Otherwise objects moved or (de)activated somewhere:
        // look whether any of them is ours.
        bool marked = dirty;
        dirty = false;
        structureSeen = structure;
        var outer = LayoutControllers.running;
        LayoutControllers.running = this;
        try
        {
            CollectChildren();
            if (fits) fitter.Fit(this);
            if (built && !marked && settings == settingsSeen && Unchanged(rt)) return;
            Arrange(rt.rect.size);
            rebuildCount++;
            built = true;
            settingsSeen = settings;
            Remember(rt);
        }
        finally { LayoutControllers.running = outer; }
        TellParentIfSizesChanged(rt);
    }

    // A parent group or fitter reads this group's sizes: mark it when they changed.
    void TellParentIfSizesChanged(RectTransform rt)
    {
        var comps = rt.parent?.sceneObject.components;
        if (comps == null) return;
        bool read = false;
        for (int i = 0; i < comps.Count && !read; i++) read = comps[i] is IDirtyLayout;
        if (!read) return;
        int asks = HashCode.Combine(MinSize(0), MinSize(1), PreferredSize(0), PreferredSize(1));
        if (asks == asksSeen) return;
        asksSeen = asks;
        LayoutControllers.Moved(rt);
    }

    internal void CollectChildren()
    {
        children.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c && c.sceneObject.activeSelf && !LayoutSizes.Ignored(c)) children.Add(c);
    }

    // What the last layout saw: own size, then per child its rectangle version, pose and element.
    bool Unchanged(RectTransform rt)
    {
        if (seen.Count != 2 + children.Count * 3) return false;
        if (seen[0] != rt.rectVersion || seen[1] != children.Count) return false;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (seen[2 + i * 3] != c.GetHashCode() || seen[3 + i * 3] != c.rectVersion || seen[4 + i * 3] != Fingerprint(c)) return false;
        }
        return true;
    }

    void Remember(RectTransform rt)
    {
        seen.Clear();
        seen.Add(rt.rectVersion);
        seen.Add(children.Count);
        foreach (var c in children) { seen.Add(c.GetHashCode()); seen.Add(c.rectVersion); seen.Add(Fingerprint(c)); }
    }

    static int Fingerprint(RectTransform c)
    {
        var e = c.sceneObject.GetComponent<LayoutElement>();
        var g = c.sceneObject.GetComponent<LayoutGroup>();
        return HashCode.Combine(c.anchoredPosition, e?.Hash() ?? 0, g != null && g.isActiveAndEnabled ? g.rebuildCount : -1);
    }

    /// <summary>Puts a child's rectangle at (<paramref name="x"/>, <paramref name="y"/>) from this rectangle's top-left corner, y down.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var top = new Vector2(0, 1);
        var p = child.pivot;
        child.SetDriven(top, top, p, size, new Vector2(x + size.X * p.X, -(y + size.Y * (1 - p.Y))));
    }
}
