using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;
using Stagehand.Engine.Scenes;

/// <summary>
/// Start-up work that can run on another core while the main thread opens the window: it compiles the
/// bridge's bindings in a throwaway runtime and loads the host fonts. Wait for it before the first scene,
/// so nothing of it overlaps the main thread's own use of Lua.
/// </summary>
public static class HostWarmUp
{
    public static Task Begin() => Task.Run(() =>
    {
        try
        {
            using (var rt = new LuaRuntime())
            {
                HostBindings.RegisterAll(rt);
                rt.DoString("local o = host.SceneObject('warm') host.EngineObject.DestroyImmediate(o)", "warm-up");
            }
            _ = Font.HostFonts;
            foreach (var name in new[] { nameof(CsStart), nameof(LoadUpdateScene), nameof(Canvas), nameof(Image), nameof(Text) })
                ComponentTypes.Resolve(name);
        }
        catch (Exception ex)
        {
            Log.Warning($"start-up warm-up failed (start-up goes on, only slower): {ex.Message}");
        }
    });
}
