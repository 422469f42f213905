namespace Stagehand.Engine.Particles;

/// <summary>A colour at a place (0-1) of a <see cref="Gradient"/>.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>
/// Colours blended in straight lines between keys over 0-1 (held flat before the first key and after
/// the last). Without keys it is white. Scene files write <c>{"keys": [{"time": 0, "color": "#ffffff"}, ...]}</c>.
/// </summary>
public sealed class Gradient
{
    public GradientKey[] keys = [];

    public Gradient() { }

    /// <summary>A gradient through <paramref name="keys"/>; they are sorted by time.</summary>
    public Gradient(params GradientKey[] keys)
    {
        this.keys = (GradientKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].color;
        int i = 1;
        while (k[i].time < t) i++;
        float dt = k[i].time - k[i - 1].time;
        return dt <= 0f ? k[i].color : Color.Lerp(k[i - 1].color, k[i].color, (t - k[i - 1].time) / dt);
    }
}

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    /// <summary>Always <see cref="MinMaxGradient.color"/>.</summary>
    Color,
    /// <summary>A random blend between <see cref="MinMaxGradient.colorMin"/> and <see cref="MinMaxGradient.colorMax"/>.</summary>
    TwoColors,
    /// <summary><see cref="MinMaxGradient.gradient"/> at the time asked for (0-1).</summary>
    Gradient,
}

/// <summary>
/// A colour a particle module reads: one colour, a random blend of two, or a gradient over a normalised
/// time. Scene files write <c>{"color": "#ff8000"}</c>, <c>{"mode": "TwoColors", "colorMin": ..., "colorMax": ...}</c>
/// or <c>{"mode": "Gradient", "gradient": {"keys": [...]}}</c>.
/// </summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color color;
    public Color colorMin, colorMax;
    public Gradient gradient;

    public MinMaxGradient(Color color) : this() { this.color = color; }

    public MinMaxGradient(Color min, Color max) : this()
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min; colorMax = max;
    }

    public MinMaxGradient(Gradient gradient) : this()
    {
        mode = ParticleSystemGradientMode.Gradient;
        this.gradient = gradient;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public readonly Color Evaluate(float t, float random) => mode switch
    {
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, random),
        ParticleSystemGradientMode.Gradient => gradient?.Evaluate(t) ?? Color.white,
        _ => color,
    };
}
