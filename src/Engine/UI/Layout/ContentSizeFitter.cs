namespace Stagehand.Engine.UI;

/// <summary>
/// Sizes its rectangle to what it holds: the layout group on the same object (its children's sizes plus
/// padding and spacing), else its label's text, per axis at the minimum or the preferred size. The
/// usual content of a scroll view: a vertical group with a fitter grows as rows are added.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController, IDirtyLayout
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    bool dirty = true;
    int settingsSeen = -1, structureSeen;

    protected internal override void OnEnable() { dirty = true; LayoutControllers.Add(this); LayoutControllers.Resized(transform); }
    protected internal override void OnDisable() { LayoutControllers.Remove(this); LayoutControllers.Resized(transform); }

    internal int Settings() => (int)horizontalFit * 3 + (int)verticalFit;

    bool IDirtyLayout.MarkLayoutDirty()
    {
        if (dirty) return false;
        dirty = true;
        return true;
    }

    /// <summary>A layout group on the same object fits it itself, just before laying out.</summary>
    public void ApplyLayout()
    {
        var g = sceneObject.GetComponent<LayoutGroup>();
        int settings = Settings(), structure = LayoutControllers.structure;
        if (!dirty && settings == settingsSeen && structure == structureSeen) return;
        dirty = false;
        settingsSeen = settings;
        structureSeen = structure;
        if (g != null && g.isActiveAndEnabled) return;
        var outer = LayoutControllers.running;
        LayoutControllers.running = this;
        try { Fit(null); }
        finally { LayoutControllers.running = outer; }
    }

    internal void Fit(LayoutGroup group)
    {
        if (sceneObject.transform is not RectTransform rt) return;
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? horizontalFit : verticalFit;
            if (mode == FitMode.Unconstrained) continue;
            float size = group != null
                ? (mode == FitMode.MinSize ? group.MinSize(axis) : group.PreferredSize(axis))
                : (mode == FitMode.MinSize ? LayoutSizes.Min(rt, axis) : LayoutSizes.Preferred(rt, axis));
            float current = axis == 0 ? rt.rect.width : rt.rect.height;
            if (MathF.Abs(size - current) > 1e-4f)
                rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
        }
    }
}
