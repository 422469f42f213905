namespace Stagehand.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object. <see cref="ScaleMode.ConstantPixelSize"/>
/// uses <see cref="scaleFactor"/>; <see cref="ScaleMode.ScaleWithScreenSize"/> scales the canvas so that
/// <see cref="referenceResolution"/> fits the window, matching the width (<see cref="matchWidthOrHeight"/> = 0),
/// the height (1) or a blend in between (interpolated in log space, so halving one side and doubling
/// the other balance out), or expanding/shrinking to the reference.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    /// <summary>The factor for constant pixel size.</summary>
    public float scaleFactor = 1f;
    public System.Numerics.Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 = match the width, 1 = match the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>The canvas scale for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        float s;
        if (uiScaleMode == ScaleMode.ConstantPixelSize) s = scaleFactor;
        else
        {
            float rw = referenceResolution.X > 0 ? referenceResolution.X : 1, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1;
            float fx = width / rw, fy = height / rh;
            s = screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(fx, fy),
                ScreenMatchMode.Shrink => MathF.Max(fx, fy),
                _ => MathF.Pow(2, float.Lerp(MathF.Log2(fx), MathF.Log2(fy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
            };
        }
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
}
