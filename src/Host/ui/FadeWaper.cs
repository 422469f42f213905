using Core;
using System.Collections;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

/// <summary>
/// Fades that scripts start: each call starts one routine on this scene singleton and returns at once;
/// several may run together, also on one target, each writing in turn every frame. Values follow the
/// smooth step per channel; colour fades change red, green and blue and keep the source's alpha.
/// </summary>
public class FadeWaper : Singleton<FadeWaper>
{
    /// <summary>Fades the float <paramref name="floatName"/> from <paramref name="source"/> towards <paramref name="target"/>; it stops just short, without writing the end value.</summary>
    public void FadeToFloat(Material material, string floatName, float duration, float source, float target) =>
        StartRoutine(Fade(material, duration, t => material.SetFloat(floatName, Smooth(source, target, t)), null));

    /// <summary>Fades red, green and blue of the colour <paramref name="colorName"/> from <paramref name="source"/> towards <paramref name="target"/>, alpha staying <paramref name="source"/>'s; it stops without writing the end value.</summary>
    public void FadeToColor(Material material, string colorName, float duration, Color source, Color target) =>
        StartRoutine(Fade(material, duration, t => material.SetColor(colorName, Mix(source, target, t, source.a)), null));

    /// <summary>Fades the colour <paramref name="colorName"/> from <paramref name="target"/> back to <paramref name="source"/>, alpha staying <paramref name="source"/>'s, ending exactly on <paramref name="source"/>.</summary>
    public void FadeColor(Material material, string colorName, float duration, Color source, Color target) =>
        StartRoutine(Fade(material, duration, t => material.SetColor(colorName, Mix(target, source, t, source.a)), () => material.SetColor(colorName, source)));

    /// <summary>
    /// Fades the image's colour from <paramref name="target"/> back to <paramref name="source"/> over
    /// <paramref name="duration"/> seconds, ending exactly on <paramref name="source"/>.
    /// </summary>
    public void FadeColorImage(Image img, float duration, Color source, Color target) =>
        StartRoutine(Fade(img, duration, t => img.color = Mix(target, source, t, source.a), () => img.color = source));

    /// <summary>
    /// The one fade routine: writes the value for t = 0 in the frame of the call, then t grows by the
    /// frame time over <paramref name="duration"/>; at t ≥ 1 it writes <paramref name="end"/> (when given)
    /// and stops. A target that is missing or destroyed ends the fade without a word.
    /// </summary>
    internal IEnumerator Fade(object target, float duration, Action<float> write, Action end)
    {
        if (!Alive(target)) yield break;
        float t = 0f;
        write(t);
        yield return null;
        while (true)
        {
            t = duration > 0f ? t + Time.deltaTime / duration : 1f;
            if (t >= 1f)
            {
                end?.Invoke();
                yield break;
            }
            if (!Alive(target)) yield break;
            write(t);
            yield return null;
        }
    }

    static bool Alive(object target) => target is EngineObject eo ? EngineObject.IsAlive(eo) : target != null;

    /// <summary>Smooth step from a to b at t (clamped to 0..1).</summary>
    internal static float Smooth(float a, float b, float t)
    {
        float u = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * (-2f * u * u * u + 3f * u * u);
    }

    internal static Color Mix(Color from, Color to, float t, float alpha) =>
        new(Smooth(from.r, to.r, t), Smooth(from.g, to.g, t), Smooth(from.b, to.b, t), alpha);
}
