/*
 * Holds the enabled animators, which Animator.OnEnable and OnDisable add and remove, and ticks
 * them in Run.
 */
namespace Stagehand.Engine.Animation;

/// <summary>The enabled animators, advanced in the order they were enabled. One disabled during the pass is skipped.</summary>
internal static class AnimatorRunner
{
    static readonly List<Animator> list = new();
    static bool running, holes;

    public static int Count => list.Count;

    public static void Add(Animator a) { if (!list.Contains(a)) list.Add(a); }

    public static void Remove(Animator a)
    {
        int i = list.IndexOf(a);
        if (i < 0) return;
        // Emptying the slot keeps the indices of the others, so the running loop skips nobody.
        if (running) { list[i] = null; holes = true; } else list.RemoveAt(i);
    }

    public static void Run(float deltaTime, float unscaledDeltaTime)
    {
        running = true;
        try
        {
            // Fixed before the loop: an animator added during the pass first advances in the next
            // one.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var a = list[i];
                if (a == null) continue;
                // Caught per animator, so one failure does not stop the rest.
                try { a.Tick(a.unscaledTime ? unscaledDeltaTime : deltaTime); }
                catch (Exception ex) { Log.Error($"Animator on '{a.sceneObject?.name}' failed: {ex}"); }
            }
        }
        finally { running = false; }
        if (holes) { list.RemoveAll(static a => a == null); holes = false; }
    }

    public static void Clear() => list.Clear();
}
