/*
 * Exercises scene loading out of asset bundles, both from C# and from a script. Each test packages
 * a bundle or leaves it out, starts a load, and steps frames until a callback or flag shows that
 * the load has ended. Loading is spread over frames, so the active scene, the log and the table of
 * loaded bundles are checked only after FramesUntil returns.
 */
using Stagehand.Engine;
using Stagehand.Engine.Scenes;
using Stagehand.Scripting;

namespace Host.Tests.Bundles;

public sealed class ScenesManagerTests : BundleTest
{
    [Fact]
    public void One_scene_load_at_a_time_with_progress_each_frame_of_the_engine_load_only()
    {
        packaged.SceneBundle("scene/city.ab", "city");
        var sm = ScenesManager.Instance;
        var progress = new List<(int frame, double p)>();
        int bundleFrame = -1;
        object[] loadedWith = null;
        sm.CreateScene("scene/City", "city", a => loadedWith = a, p => progress.Add((Time.frameCount, p)), ["arg"]);
        // No frame has run since the first request, so this one meets a busy manager and has to be
        // logged and dropped.
        sm.CreateScene("scene/other", "other", _ => throw new InvalidOperationException("refused loads never call back"), null, null);
        Assert.True(Logged("正在加载其他场景!"));
        FramesUntil(() =>
        {
            // Notes the first frame on which the bundle is in the table. The key is lower case and
            // starts with the platform folder, although the request said scene/City.
            if (bundleFrame < 0 && rm.m_LoadedAssetBundles.ContainsKey("desktop/scene/city.ab")) bundleFrame = Time.frameCount;
            return loadedWith != null;
        });
        Assert.Equal(["arg"], loadedWith);
        Assert.False(sm.isLoadingScene);
        Assert.Null(sm.async_operation);
        Assert.Equal("city", Scenes.activeScene.name);
        Assert.NotNull(SceneObject.Find("cityRoot"));
        Assert.Equal(1, rm.m_LoadedAssetBundles["desktop/scene/city.ab"].m_ReferencedCount);
        Assert.NotEmpty(progress);
        Assert.All(progress, x => Assert.InRange(x.p, 0, 1));
        Assert.All(progress, x => Assert.True(x.frame >= bundleFrame, "no progress while the bundle loads"));
        // Distinct frame numbers mean at most one report per frame.
        Assert.Equal(progress.Count, progress.Select(x => x.frame).Distinct().Count());

        // Loading the same scene again shows that the finished load released the manager, this
        // time with null for progress.
        bool second = false;
        sm.CreateScene("scene/city", "city", _ => second = true, null, null);
        FramesUntil(() => second);
    }

    [Fact]
    public void A_scene_bundle_that_cannot_be_loaded_is_reported_and_frees_the_manager()
    {
        var sm = ScenesManager.Instance;
        sm.CreateScene("scene/nowhere", "nowhere", _ => throw new InvalidOperationException("no callback for a failed load"), null, null);
        FramesUntil(() => !sm.isLoadingScene);
        Assert.True(Logged("OnLoadAsset--->>>desktop/scene/nowhere.ab"));
        Assert.True(Logged("[ScenesManager] scene nowhere is not loaded: its bundle scene/nowhere.ab could not be loaded"));
    }

    [Fact]
    public void InstantiateScene_from_a_script_lower_cases_the_bundle_and_reports_progress_and_the_end()
    {
        packaged.SceneBundle("city.ab", "Harbour");
        var lua = LuaEnvSingleton.Instance;
        try
        {
            lua.DoString("""
                seen = {}
                function onCity() seen[#seen + 1] = "loaded" end
                host.ResourceWaper.InstantiateScene("City", "Harbour", "onCity", function(p) seen[#seen + 1] = string.format("%.2f", p) end)
                """);
            // While seen is empty, seen[#seen] is seen[0], which is nil, so the wait simply goes
            // on.
            FramesUntil(() => (bool)lua.DoString("return seen[#seen] == 'loaded'")[0]);
            var seen = ((string)lua.DoString("return table.concat(seen, ',')")[0]).Split(',');
            // At least one progress entry has to come before the closing "loaded".
            Assert.True(seen.Length >= 2, string.Join(",", seen));
            Assert.Equal("Harbour", Scenes.activeScene.name);
            Assert.True(rm.m_LoadedAssetBundles.ContainsKey("desktop/city.ab"));
        }
        finally { LuaEnvSingleton.destroyEnv(); }
    }
}
