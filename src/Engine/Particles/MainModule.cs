namespace Stagehand.Engine.Particles;

/// <summary>Where particles live: relative to the system's object (they move with it) or in the world (left behind).</summary>
public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>
/// The settings every particle system has: how long one cycle lasts and whether it repeats, what each
/// new particle starts with (values read at the cycle's normalised time), gravity, the simulation space,
/// speed and clock, and the particle budget.
/// </summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    /// <summary>Starts a new cycle when one ends; otherwise emission stops after <see cref="duration"/>.</summary>
    public bool loop = true;
    /// <summary>Seconds after <c>Play</c> before the first cycle begins.</summary>
    public float startDelay;
    /// <summary>Seconds a new particle lives.</summary>
    public MinMaxCurve startLifetime = 5f;
    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxCurve startSpeed = 5f;
    /// <summary>Width and height of a new particle's quad, in units (canvas units under a canvas).</summary>
    public MinMaxCurve startSize = 1f;
    /// <summary>Degrees a new particle's quad is turned about the view axis.</summary>
    public MinMaxCurve startRotation;
    public MinMaxGradient startColor = Color.white;
    /// <summary>Multiple of <see cref="ParticleSystem.gravity"/> pulling on every particle.</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Multiplies the frame time the system advances by.</summary>
    public float simulationSpeed = 1f;
    /// <summary>Advances by the unscaled frame time, so the system runs while the game's time scale is 0.</summary>
    public bool useUnscaledTime;
    /// <summary>Plays when the object is first enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Most particles alive at once; emission waits while the system is full.</summary>
    public int maxParticles = 1000;
}

/// <summary>Particles emitted all at once at <see cref="time"/> seconds into a cycle, repeated <see cref="cycleCount"/> times.</summary>
public struct Burst
{
    public float time;
    public MinMaxCurve count;
    /// <summary>How often the burst fires per cycle: 0 or 1 once, a negative number every <see cref="repeatInterval"/> to the end of the cycle.</summary>
    public int cycleCount;
    /// <summary>Seconds between repeats.</summary>
    public float repeatInterval;

    public Burst(float time, float count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

/// <summary>New particles: a rate per second of the system's time and bursts at set times of each cycle.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second, read at the cycle's normalised time.</summary>
    public MinMaxCurve rateOverTime = 10f;
    public Burst[] bursts = [];

    public void SetBursts(Burst[] value) => bursts = value ?? [];
}
