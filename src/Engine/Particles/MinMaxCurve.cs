using Stagehand.Engine.Animation;

namespace Stagehand.Engine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>Always <see cref="MinMaxCurve.constant"/>.</summary>
    Constant,
    /// <summary>A random value between <see cref="MinMaxCurve.constantMin"/> and <see cref="MinMaxCurve.constantMax"/>.</summary>
    TwoConstants,
    /// <summary><see cref="MinMaxCurve.curve"/> at the time asked for (0-1), times <see cref="MinMaxCurve.curveMultiplier"/>.</summary>
    Curve,
}

/// <summary>
/// A number a particle module reads: a constant, a random value between two constants, or a curve over
/// a normalised time (0-1: the system's duration for start values, a particle's life for over-lifetime
/// values). Scene files write <c>{"constant": 2}</c>, <c>{"mode": "TwoConstants", "constantMin": 1,
/// "constantMax": 3}</c> or <c>{"mode": "Curve", "curve": [{"time": 0, "value": 1}, {"time": 1, "value": 0}]}</c>.
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin, constantMax;
    /// <summary>Keys sorted by time, joined by straight lines; held flat before the first and after the last.</summary>
    public Keyframe[] curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) : this() { this.constant = constant; }

    public MinMaxCurve(float min, float max) : this()
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min; constantMax = max;
    }

    /// <summary>A curve through <paramref name="keys"/> (time, value pairs), times <paramref name="multiplier"/>.</summary>
    public static MinMaxCurve Curve(float multiplier, params Keyframe[] keys) =>
        new() { mode = ParticleSystemCurveMode.Curve, curve = keys, curveMultiplier = multiplier };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="t"/> (0-1) with <paramref name="random"/> (0-1) choosing between two constants.</summary>
    public readonly float Evaluate(float t, float random) => mode switch
    {
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random,
        ParticleSystemCurveMode.Curve => EvaluateKeys(curve, t) * curveMultiplier,
        _ => constant,
    };

    /// <summary>The value at <paramref name="t"/>; two constants give their middle.</summary>
    public readonly float Evaluate(float t) => Evaluate(t, 0.5f);

    static float EvaluateKeys(Keyframe[] k, float t)
    {
        if (k == null || k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float dt = b.time - a.time;
        return dt <= 0f ? b.value : a.value + (b.value - a.value) * ((t - a.time) / dt);
    }
}
