using System.Numerics;

namespace Stagehand.Engine.Particles;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and clear every particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; live particles play out their lives.</summary>
    StopEmitting,
}

/// <summary>
/// Particles simulated on the CPU and drawn as camera-facing quads with <see cref="renderer"/>'s
/// material (or, with a <see cref="UIParticleSystem"/> on the object, by the canvas). A cycle of
/// <see cref="MainModule.duration"/> seconds emits at <see cref="EmissionModule.rateOverTime"/> and
/// fires the bursts; new particles start in <see cref="shape"/> with the start values of
/// <see cref="main"/>, then fall under gravity and change size and colour over their lives. The
/// engine advances every enabled system in the animate stage, by the scaled frame time (or the
/// unscaled one). Randomness comes from <see cref="randomSeed"/> when <see cref="useAutoRandomSeed"/>
/// is off, so runs repeat exactly. Methods that take <c>withChildren</c> act on the systems of child
/// objects too (without it: true). Main thread only.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>The pull that <see cref="MainModule.gravityModifier"/> 1 gives, in world units per second squared.</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public TextureSheetAnimationModule textureSheetAnimation = new();
    public ParticleSystemRenderer renderer = new();
    /// <summary>Seed of the system's randomness, used from each fresh start when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    const int MaxSimulateSteps = 10_000;
    static uint autoSeeds = (uint)Environment.TickCount;

    Particle[] particles = new Particle[16];
    int count;
    float cycleTime, delayLeft, emitCarry;
    bool playing, paused, emitting, fresh = true;
    ParticleRandom rng = new(1);
    internal int version;

    /// <summary>Live particles.</summary>
    public int particleCount => count;
    /// <summary>Playing: started and not stopped, paused or finished (a finished system has emitted its last cycle and its last particle died).</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    /// <summary>Neither playing nor paused.</summary>
    public bool isStopped => !playing && !paused;
    /// <summary>Playing and still emitting new particles.</summary>
    public bool isEmitting => playing && !paused && emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float time { get => cycleTime; set => cycleTime = Math.Clamp(value, 0f, Duration); }

    float Duration => MathF.Max(0.01f, main.duration);

    /// <summary>Whether the system (and, with children, any child system) plays or holds live particles.</summary>
    public bool IsAlive() => IsAlive(true);
    public bool IsAlive(bool withChildren)
    {
        if (!withChildren) return isPlaying || count > 0;
        foreach (var ps in Family(true)) if (ps.isPlaying || ps.count > 0) return true;
        return false;
    }

    public void Play() => Play(true);
    /// <summary>Starts a stopped system from the beginning of its cycle (after its start delay) or resumes a paused one.</summary>
    public void Play(bool withChildren)
    {
        foreach (var ps in Family(withChildren)) ps.PlayOne();
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);
    public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);
    /// <summary>Stops emitting; live particles play out unless <paramref name="stopBehavior"/> clears them.</summary>
    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.playing = ps.paused = ps.emitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearOne();
        }
    }

    public void Pause() => Pause(true);
    /// <summary>Freezes the system where it is; <see cref="Play()"/> resumes it.</summary>
    public void Pause(bool withChildren)
    {
        foreach (var ps in Family(withChildren)) if (ps.playing || ps.count > 0) { ps.paused = true; }
    }

    public void Clear() => Clear(true);
    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren)
    {
        foreach (var ps in Family(withChildren)) ps.ClearOne();
    }

    public void Simulate(float t) => Simulate(t, true, true, true);
    public void Simulate(float t, bool withChildren) => Simulate(t, withChildren, true, true);
    public void Simulate(float t, bool withChildren, bool restart) => Simulate(t, withChildren, restart, true);
    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds (from a fresh start when <paramref name="restart"/>)
    /// in steps of the fixed time step (or one step), then leaves the system paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren, bool restart, bool fixedTimeStep)
    {
        foreach (var ps in Family(withChildren))
        {
            if (restart) { ps.ClearOne(); ps.playing = ps.paused = false; }
            if (!ps.playing) ps.PlayOne();
            ps.paused = false;
            float step = fixedTimeStep ? MathF.Max(1e-3f, Time.fixedDeltaTime) : MathF.Max(1e-6f, t);
            step = MathF.Max(step, t / MaxSimulateSteps); // a script asking for hours must not stall the frame
            for (float left = MathF.Max(0f, t); left > 1e-7f; left -= step) ps.Advance(MathF.Min(step, left) / MathF.Max(1e-6f, ps.main.simulationSpeed));
            ps.paused = true;
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (fresh) BeginFresh();
        for (int i = 0; i < n && count < main.maxParticles; i++) EmitOne();
        if (n > 0) version++;
    }

    /// <summary>Copies up to <paramref name="into"/>'s length of live particles; answers how many.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, count);
        Array.Copy(particles, into, n);
        return n;
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Add(this);
        if (main.playOnAwake) { ClearOne(); playing = paused = false; PlayOne(); }
    }

    protected internal override void OnDisable() => ParticleSimulation.Remove(this);
    protected internal override void OnDestroyed() => ParticleSimulation.Remove(this);

    // The system and, with children, the systems below it, depth first.
    ParticleSystem[] Family(bool withChildren) => withChildren && sceneObject != null ? GetComponentsInChildren<ParticleSystem>(true) : [this];

    void PlayOne()
    {
        if (paused) { paused = false; return; }
        if (playing) return;
        playing = emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        fresh = true;
    }

    // Seed and delay are taken when the fresh start first runs, so settings made right after
    // AddComponent (which plays on awake) still count.
    void BeginFresh()
    {
        fresh = false;
        delayLeft = MathF.Max(0f, main.startDelay);
        rng = new ParticleRandom(useAutoRandomSeed ? NextAutoSeed() : randomSeed);
    }

    static uint NextAutoSeed() => autoSeeds = autoSeeds * 1664525u + 1013904223u;

    void ClearOne()
    {
        count = 0;
        version++;
    }
}
