namespace Stagehand.Engine.Particles;

/// <summary>
/// The engine's particle system of the animate stage (after tweens and animators): every enabled
/// <see cref="ParticleSystem"/> advances by its clock's frame time, then every enabled
/// <see cref="TrailRenderer"/> records where its object went.
/// </summary>
public sealed class ParticleSimulation : IEngineSystem
{
    static readonly List<ParticleSystem> systems = new();
    static readonly List<TrailRenderer> trails = new();
    static bool running, holes;

    public EngineStage Stage => EngineStage.Animate;
    public int Order => 100;

    public void Run(EngineContext context) => Advance(context.Time.deltaTime, context.Time.unscaledDeltaTime);

    /// <summary>One step by the given scaled and unscaled frame times (benches drive it directly).</summary>
    public static void Advance(float deltaTime, float unscaledDeltaTime)
    {
        running = true;
        try
        {
            int n = systems.Count;
            for (int i = 0; i < n; i++)
            {
                var ps = systems[i];
                if (ps == null) continue;
                try { ps.Advance(ps.main.useUnscaledTime ? unscaledDeltaTime : deltaTime); }
                catch (Exception ex) { Log.Error($"ParticleSystem on '{ps.sceneObject?.name}' failed: {ex}"); }
            }
            n = trails.Count;
            for (int i = 0; i < n; i++)
            {
                var t = trails[i];
                if (t == null) continue;
                try { t.Advance(); }
                catch (Exception ex) { Log.Error($"TrailRenderer on '{t.sceneObject?.name}' failed: {ex}"); }
            }
        }
        finally { running = false; }
        if (holes) { systems.RemoveAll(static s => s == null); trails.RemoveAll(static t => t == null); holes = false; }
    }

    internal static IReadOnlyList<ParticleSystem> Systems => systems;
    internal static IReadOnlyList<TrailRenderer> Trails => trails;

    internal static void Add(ParticleSystem ps) { if (!systems.Contains(ps)) systems.Add(ps); ParticleRendering.Register(); }
    internal static void Remove(ParticleSystem ps) => Remove(systems, ps);
    internal static void Add(TrailRenderer t) { if (!trails.Contains(t)) trails.Add(t); ParticleRendering.Register(); }
    internal static void Remove(TrailRenderer t) => Remove(trails, t);

    static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        if (running) { list[i] = null; holes = true; } else list.RemoveAt(i);
    }

    /// <summary>Forgets every system and trail (a reset of the whole engine).</summary>
    internal static void Reset() { systems.Clear(); trails.Clear(); }
}
