using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Puts the children in a row or a column, <see cref="spacing"/> apart. With <c>childControl…</c> set the
/// group sizes them: preferred sizes, the room left over shared by flexible size (every child counts as
/// flexible 1 with <c>childForceExpand…</c>), shrunk towards their minimum sizes when the room is short.
/// Without it children keep their size; force-expand then spreads their cells over the room.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true, childControlHeight = true;
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>Lays the children out last to first.</summary>
    public bool reverseArrangement;

    protected abstract int mainAxis { get; }

    float[] sizes = new float[16];

    protected override int SettingsHash() =>
        HashCode.Combine(spacing, childControlWidth, childControlHeight, childForceExpandWidth, childForceExpandHeight, reverseArrangement);

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    float ChildSize(RectTransform c, int axis, bool min) =>
        Controls(axis) ? (min ? LayoutSizes.Min(c, axis) : LayoutSizes.Preferred(c, axis)) : (axis == 0 ? c.rect.width : c.rect.height);

    public override float MinSize(int axis) => Total(axis, min: true);
    public override float PreferredSize(int axis) => Total(axis, min: false);

    float Total(int axis, bool min)
    {
        CollectChildren();
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            float s = ChildSize(children[i], axis, min);
            total = axis == mainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == mainAxis && children.Count > 1) total += spacing * (children.Count - 1);
        return total + Pad(axis);
    }

    protected override void Arrange(Vector2 size)
    {
        int n = children.Count;
        if (n == 0) return;
        if (sizes.Length < n * 2) sizes = new float[n * 2];
        int main = mainAxis, cross = 1 - main;
        float room = (main == 0 ? size.X : size.Y) - Pad(main);
        float crossRoom = (cross == 0 ? size.X : size.Y) - Pad(cross);

        // Main axis: preferred sizes, then share out the rest or shrink towards the minimums.
        float used = spacing * (n - 1), flexTotal = 0, give = 0;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            sizes[i] = ChildSize(c, main, false);
            used += sizes[i];
            float f = Expands(main) ? MathF.Max(1, LayoutSizes.Flexible(c, main)) : LayoutSizes.Flexible(c, main);
            sizes[n + i] = f;
            flexTotal += f;
            if (Controls(main)) give += sizes[i] - LayoutSizes.Min(c, main);
        }
        float extra = room - used;
        float start = 0;
        if (extra > 0 && flexTotal == 0) start = extra * LayoutSizes.Align(childAlignment, main);
        else if (extra < 0 && Controls(main) && give > 0)
        {
            float k = MathF.Max(-1, extra / give);
            for (int i = 0; i < n; i++) sizes[i] += (sizes[i] - LayoutSizes.Min(children[i], main)) * k;
        }

        float pos = main == 0 ? padding.left : padding.top;
        pos += start;
        for (int j = 0; j < n; j++)
        {
            int i = reverseArrangement ? n - 1 - j : j;
            var c = children[i];
            float cell = sizes[i] + (extra > 0 && flexTotal > 0 ? extra * sizes[n + i] / flexTotal : 0);
            float childMain = Controls(main) ? cell : sizes[i];
            float mainPos = pos + (cell - childMain) * LayoutSizes.Align(childAlignment, main);

            float pref = ChildSize(c, cross, false);
            float childCross = Controls(cross) && (Expands(cross) || LayoutSizes.Flexible(c, cross) > 0) ? crossRoom
                : Controls(cross) ? MathF.Max(LayoutSizes.Min(c, cross), MathF.Min(pref, crossRoom)) : pref;
            float crossPos = (cross == 0 ? padding.left : padding.top) + (crossRoom - childCross) * LayoutSizes.Align(childAlignment, cross);

            if (main == 0) Place(c, mainPos, crossPos, new Vector2(childMain, childCross));
            else Place(c, crossPos, mainPos, new Vector2(childCross, childMain));
            pos += cell + spacing;
        }
    }
}
