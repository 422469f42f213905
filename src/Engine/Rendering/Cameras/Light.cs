using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// A directional light shining along its object's +Z. The brightest enabled one lights the frame:
/// before the cameras draw it sets the global properties "_LightDir" (towards the light),
/// "_LightColor" (colour times intensity) and "_AmbientColor" (<see cref="ambientLight"/>).
/// </summary>
public sealed class Light : Behaviour
{
    internal static readonly List<Light> enabledLights = new();

    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Light that reaches every surface, lit or not.</summary>
    public static Color ambientLight = new(0.2f, 0.2f, 0.2f, 1f);

    protected internal override void OnEnable() { if (!enabledLights.Contains(this)) enabledLights.Add(this); }
    protected internal override void OnDisable() => enabledLights.Remove(this);
    protected internal override void OnDestroyed() => enabledLights.Remove(this);

    internal static void Publish()
    {
        Light best = null;
        foreach (var l in enabledLights) if (best == null || l.intensity > best.intensity) best = l;
        Shader.SetGlobalColor("_AmbientColor", ambientLight);
        if (best == null) { Shader.SetGlobalColor("_LightColor", new Color(0, 0, 0, 1)); return; }
        var towards = -best.transform.forward;
        Shader.SetGlobalVector("_LightDir", new Vector4(towards, 0));
        Shader.SetGlobalColor("_LightColor", new Color(best.color.r * best.intensity, best.color.g * best.intensity, best.color.b * best.intensity, 1));
    }
}
