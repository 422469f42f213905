namespace Stagehand.Engine.Animation;

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight line between keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>A cubic Hermite segment using the keys' tangents.</summary>
    Smooth,
}

/// <summary>Keys sorted by time; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    public AnimationCurve(Keyframe[] keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }
    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];

    public float Evaluate(float time)
    {
        var k = keys;
        if (time <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;
        int lo = 0, hi = last;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (k[mid].time <= time) lo = mid; else hi = mid; }
        var a = k[lo]; var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (time - a.time) / dt;
        switch (Interpolation)
        {
            case CurveInterpolation.Step: return a.value;
            case CurveInterpolation.Smooth:
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent
                     + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
            default: return a.value + (b.value - a.value) * u;
        }
    }
}
