using System.Runtime;
using System.Runtime.InteropServices;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

namespace Stagehand.App;

/// <summary>
/// Gives memory back once a scene has settled: loading leaves garbage and freed native blocks that
/// the GC and the C allocator keep for later, and nothing else asks for them in a steady scene. A
/// while after each new scene's first frame, one compacting collection (on the main thread, so the
/// frame it runs in is a little longer) and then, on a pool thread, malloc_trim returns the C heap's
/// free pages to the system.
/// </summary>
static partial class MemoryTrim
{
    /// <summary>Frames a new scene runs before the trim: past its first uploads and compiles, well before a player acts.</summary>
    const int SettleFrames = 60;

    public static void Watch(GameLoop loop)
    {
        Scene seen = null;
        int frames = -1;
        loop.FramePresented += () =>
        {
            Scene scene = Scenes.activeScene;
            if (scene != null && scene != seen) { seen = scene; frames = 0; }
            if (frames < 0 || ++frames < SettleFrames) return;
            frames = -1;
            Trim();
        };
    }

    internal static void Trim()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) ThreadPool.UnsafeQueueUserWorkItem(_ => TrimNativeHeap(), null);
    }

    static void TrimNativeHeap()
    {
        // Only glibc has it; other C libraries return freed memory on their own terms.
        try { malloc_trim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
