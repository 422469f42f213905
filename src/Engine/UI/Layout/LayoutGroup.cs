using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Places and sizes the active children of its rectangle (those without <see cref="LayoutElement.ignoreLayout"/>).
/// Runs before each frame's pointer events and drawing, but lays out again only when something it reads
/// changed: its settings, its rectangle, the set of children or one's size, place or layout element.
/// A <see cref="ContentSizeFitter"/> on the same object is fitted first.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    /// <summary>Free space inside the edges.</summary>
    public RectOffset padding = new();
    /// <summary>Where children sit when they take less room than there is.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> children = new();
    readonly List<int> seen = new();
    int settingsSeen;
    bool built;

    /// <summary>Layouts done so far (a screen that does not change does none).</summary>
    public int rebuildCount { get; private set; }

    protected RectTransform rectTransform => sceneObject.transform as RectTransform;

    protected internal override void OnEnable() { built = false; LayoutControllers.Add(this); }
    protected internal override void OnDisable() => LayoutControllers.Remove(this);

    /// <summary>Lays out at the next update even when nothing seems changed.</summary>
    public void SetDirty() => built = false;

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
        CollectChildren();
        if (fitter != null && fitter.isActiveAndEnabled) fitter.Fit(this);
        int settings = HashCode.Combine(padding?.Hash() ?? 0, (int)childAlignment, SettingsHash());
        if (built && settings == settingsSeen && Unchanged(rt)) return;
        Arrange(rt.rect.size);
        rebuildCount++;
        built = true;
        settingsSeen = settings;
        Remember(rt);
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
