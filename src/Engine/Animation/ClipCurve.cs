namespace Stagehand.Engine.Animation;

/// <summary>
/// What one curve of a clip animates: the object at <see cref="path"/> below the animated object
/// ("" for itself, "Arm/Hand" for a child), and a <see cref="property"/>: a transform channel
/// ("localPosition.x", "localScale.y", "localEulerAngles.z", "localRotation.w", "anchoredPosition.x") or a component's
/// float or colour member by class and member name ("Image.color.a", "Glow.intensity").
/// </summary>
public sealed class ClipCurve
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve;
}
