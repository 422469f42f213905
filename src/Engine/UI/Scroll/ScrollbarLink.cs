/*
 * Once per late update the scroll view calls Update, which pushes size and position into the bar;
 * the stored listener carries bar moves back through SetFromBar.
 */
namespace Stagehand.Engine.UI;

/// <summary>Keeps one scroll bar and one axis of a scroll view in step, both ways.</summary>
internal sealed class ScrollbarLink
{
    readonly ScrollRect scroll;
    readonly int axis;
    readonly Action<float> moved;
    Scrollbar bar;
    bool writing;

    public ScrollbarLink(ScrollRect scroll, int axis)
    {
        this.scroll = scroll;
        this.axis = axis;
        // Drops values raised while Update is writing, since SetFromBar would stop the content's
        // glide.
        moved = v => { if (!writing) scroll.SetFromBar(axis, v); };
    }

    public void Update(Scrollbar current, ScrollRect.ScrollbarVisibility visibility)
    {
        if (!ReferenceEquals(current, bar))
        {
            // Removal finds its entry because the same stored delegate was added.
            if (EngineObject.IsAlive(bar)) bar.onValueChanged.RemoveListener(moved);
            bar = current;
            if (bar != null) bar.onValueChanged.AddListener(moved);
        }
        if (!EngineObject.IsAlive(bar) || scroll.content == null) return;
        scroll.BarState(axis, out float size, out float value, out bool fits);
        // Equal flags mean a wrong state: content 300 in a view of 400 fits, so an active bar is
        // hidden.
        if (visibility == ScrollRect.ScrollbarVisibility.AutoHide && bar.sceneObject.activeSelf == fits) bar.sceneObject.SetActive(!fits);
        writing = true;
        try { bar.size = size; bar.SetValueWithoutNotify(value); }
        finally { writing = false; }
    }
}
