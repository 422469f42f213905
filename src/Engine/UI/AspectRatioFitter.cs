using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Keeps its rectangle at <see cref="aspectRatio"/> (width / height): the width sets the height, the
/// height sets the width, or the rectangle fits inside / envelopes its parent's rectangle, centred.
/// Applied before each frame's pointer events and drawing.
/// </summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public AspectMode aspectMode = AspectMode.None;
    /// <summary>Width divided by height.</summary>
    public float aspectRatio = 1f;

    protected internal override void OnEnable() => LayoutControllers.Add(this);
    protected internal override void OnDisable() => LayoutControllers.Remove(this);

    /// <summary><paramref name="size"/> as the width- or height-controlled modes reshape it (other modes keep it).</summary>
    internal Vector2 Fit(Vector2 size)
    {
        if (aspectRatio <= 0 || !float.IsFinite(aspectRatio)) return size;
        return aspectMode switch
        {
            AspectMode.WidthControlsHeight => new Vector2(size.X, size.X / aspectRatio),
            AspectMode.HeightControlsWidth => new Vector2(size.Y * aspectRatio, size.Y),
            _ => size,
        };
    }

    public void ApplyLayout()
    {
        if (aspectRatio <= 0 || !float.IsFinite(aspectRatio)) return;
        var rt = sceneObject.transform as RectTransform ?? sceneObject.AddComponent<RectTransform>();
        var r = rt.rect;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, r.width / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, r.height * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parentSize = (rt.parent as RectTransform)?.rect.size ?? Vector2.Zero;
                if (parentSize.X <= 0 || parentSize.Y <= 0) return;
                bool widthLimits = parentSize.X / aspectRatio <= parentSize.Y;
                if (aspectMode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                var size = widthLimits ? new Vector2(parentSize.X, parentSize.X / aspectRatio) : new Vector2(parentSize.Y * aspectRatio, parentSize.Y);
                rt.SetDriven(Vector2.Zero, Vector2.One, rt.pivot, size - parentSize, Vector2.Zero);
                break;
            }
        }
    }
}
