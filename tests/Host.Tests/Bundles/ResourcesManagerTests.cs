/*
 * Pins down how ResourcesManager loads bundles, answers requests and counts users. Tests write
 * bundles into the packaged folder, list them in a manifest where dependencies matter, and then go
 * through Init and Load, which run frames until the callback has come. A request that is answered
 * adds one user to its bundle and an unload takes one away. At 0 the bundle is released unless
 * requests still wait for it. The manager is a singleton, and the base class unloads the bundles
 * after each test.
 */
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Bundles;

public sealed class ResourcesManagerTests : BundleTest
{
    /// <summary>
    /// Starts the manager with a manifest and waits for its answer. The manifest must have been
    /// written before, or the wait ends in a timeout.
    /// </summary>
    void Init(string mf)
    {
        bool ok = false;
        rm.Initialize("desktop", mf, _ => ok = true);
        FramesUntil(() => ok);
    }

    /// <summary>
    /// Returns one entry per name, in the order asked, with null for a name the bundle lacks. Each
    /// call adds a user to the bundle, so the counts checked in the tests follow from the number of
    /// calls.
    /// </summary>
    object[] Load(string bundle, params string[] names)
    {
        object[] got = null;
        rm.LoadPrefab(bundle, names, r => got = r);
        FramesUntil(() => got != null);
        return got;
    }

    [Fact]
    public void Two_requests_in_one_frame_load_the_bundle_once_and_are_answered_in_order()
    {
        packaged.Bundle("ui/hud.ab", 4, "A", "B");
        var calls = new List<string>();
        rm.LoadPrefab("ui/hud.ab", new[] { "prefabs/A" }, r => calls.Add("first:" + ((Prefab)r[0]).name));
        // The short name B fits both art/B and prefabs/B, and the prefab is what comes back. The
        // full name art/A picks the texture, whose width is the 4 given above.
        rm.LoadPrefab("ui/hud.ab", new[] { "B", "art/A" }, r => calls.Add($"second:{((Prefab)r[0]).name}:{((Texture2D)r[1]).Width}"));
        FramesUntil(() => calls.Count == 2);
        Assert.Equal(["first:prefabs/A", "second:prefabs/B:4"], calls);
        // The bundle is opened once, yet each of the two requests counts as a user.
        Assert.Equal(2, Count("desktop/ui/hud.ab"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_scene_request_answers_an_empty_array_and_a_missing_name_an_absent_entry()
    {
        packaged.Bundle("scene/city.ab");
        object[] scene = null;
        // The last argument marks a scene request. It is answered with an empty array, not null,
        // and still counts as a user, which makes 2 together with the Load below.
        rm.LoadPrefab("scene/city.ab", "city", r => scene = r, true);
        FramesUntil(() => scene != null);
        Assert.Empty(scene);
        var got = Load("scene/city.ab", "nothing-here", "Thing");
        Assert.Null(got[0]);
        Assert.IsType<Prefab>(got[1]);
        Assert.Equal(2, Count("desktop/scene/city.ab"));
    }

    [Fact]
    public void Dependencies_load_first_and_once_and_one_unload_releases_the_bundle_and_them()
    {
        packaged.Bundle("ui/common.ab");
        packaged.Bundle("ui/hud.ab");
        packaged.Bundle("ui/shop.ab");
        // Files come before the listing because List takes the hash from disk, and WriteManifests
        // comes last because it writes what has been listed so far.
        packaged.List("ui_mf", "ui/common.ab").List("ui_mf", "ui/hud.ab", ["ui/common.ab"]).List("ui_mf", "ui/shop.ab", ["ui/common.ab"]).WriteManifests();
        Init("ui_mf");
        Load("ui/hud.ab", "Thing");
        Assert.Equal(["desktop/ui_mf", "desktop/ui/common.ab", "desktop/ui/hud.ab"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
        // A dependency brought in by another bundle starts at 0, while the requested bundle gets
        // 1. The next bundle that needs it raises it to 1.
        Assert.Equal((0, 1), (Count("desktop/ui/common.ab"), Count("desktop/ui/hud.ab")));
        Load("ui/shop.ab", "Thing");
        Assert.Equal(1, Count("desktop/ui/common.ab")); // already loaded: one more user, not a second copy
        // The four are the manifest bundle, common, hud and shop.
        Assert.Equal(4, AssetBundle.GetAllLoadedAssetBundles().Length);

        // The unload takes one user from hud and one from its dependency. Both go from 1 to 0 and
        // are released.
        Assert.True(rm.UnloadAssetBundle("ui/hud.ab", false, false));
        Assert.False(Loaded("desktop/ui/hud.ab"));
        Assert.False(Loaded("desktop/ui/common.ab"));
        Assert.False(rm.UnloadAssetBundle("ui/hud.ab", false, false)); // not loaded: false, nothing changes
    }

    [Fact]
    public void A_shared_dependency_stays_while_one_user_remains()
    {
        packaged.Bundle("ui/common.ab");
        packaged.Bundle("ui/hud.ab");
        packaged.List("ui_mf", "ui/common.ab").List("ui_mf", "ui/hud.ab", ["ui/common.ab"]).WriteManifests();
        Init("ui_mf");
        // The direct request gives common a count of 1 and loading hud adds another, hence 2 and
        // 1. Unloading hud brings common back to 1, so it stays until its own unload.
        Load("ui/common.ab", "Thing");
        Load("ui/hud.ab", "Thing");
        Assert.Equal((2, 1), (Count("desktop/ui/common.ab"), Count("desktop/ui/hud.ab")));
        Assert.True(rm.UnloadAssetBundle("ui/hud.ab", false, false));
        Assert.Equal(1, Count("desktop/ui/common.ab"));
        Assert.NotNull(rm.GetLoadedAssetBundle("desktop/ui/common.ab"));
        Assert.True(rm.UnloadAssetBundle("ui/common.ab", false, false));
        Assert.False(Loaded("desktop/ui/common.ab"));
    }

    [Fact]
    public void Reference_counts_go_up_per_request_and_down_per_unload()
    {
        packaged.Bundle("ui/hud.ab");
        Load("ui/hud.ab", "Thing");
        Load("ui/hud.ab", "Thing");
        Assert.Equal(2, Count("desktop/ui/hud.ab"));
        // The result tells whether the bundle was released: 2 to 1 gives false, 1 to 0 gives true.
        // The second call shows that a path with the platform in front is accepted too.
        Assert.False(rm.UnloadAssetBundle("ui/hud.ab", true, false));
        Assert.Equal(1, Count("desktop/ui/hud.ab"));
        Assert.True(rm.UnloadAssetBundle("desktop/ui/hud.ab", true, true));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_keeps_what_was_taken_unless_thorough_and_never_releases_a_bundle_with_waiting_requests()
    {
        packaged.Bundle("ui/kept.ab");
        packaged.Bundle("ui/gone.ab");
        var kept = (Prefab)Load("ui/kept.ab", "Thing")[0];
        var gone = (Prefab)Load("ui/gone.ab", "Thing")[0];
        // The second argument decides what happens to assets already handed out. With false the
        // kept prefab can still be instantiated, with true the gone prefab is no longer loaded.
        Assert.True(rm.UnloadAssetBundle("ui/kept.ab", false, false));
        Assert.True(rm.UnloadAssetBundle("ui/gone.ab", true, false));
        Assert.NotNull(kept.Instantiate());
        Assert.False(gone.isLoaded);

        Load("ui/kept.ab", "Thing");
        object[] waiting = null;
        rm.LoadPrefab("ui/kept.ab", new[] { "art/Thing" }, r => waiting = r); // not decoded yet: the request waits for a worker
        // Load left a count of 1 and the unload takes it to 0, but the waiting request holds the
        // bundle. Its answer then raises the count to 1 again.
        Assert.False(rm.UnloadAssetBundle("ui/kept.ab", true, false)); // a request is waiting: the count drops, the bundle stays
        Assert.Equal(0, Count("desktop/ui/kept.ab"));
        FramesUntil(() => waiting != null);
        Assert.Equal(1, Count("desktop/ui/kept.ab"));
        Assert.IsType<Texture2D>(waiting[0]);
    }

    [Fact]
    public void Preloading_answers_with_the_path_loaded_or_not_and_does_not_count()
    {
        packaged.Bundle("role/hero.ab");
        var paths = new List<string>();
        rm.PreLoadAssetsBundle("role/hero.ab", paths.Add);
        rm.PreLoadAssetsBundle("role/ghost.ab", paths.Add);
        FramesUntil(() => paths.Count == 2);
        // No frames run between this call and the check, so the path must be passed to the
        // callback before the call returns.
        rm.PreLoadAssetsBundle("role/hero.ab", paths.Add); // loaded: at once
        Assert.Equal(["desktop/role/ghost.ab", "desktop/role/hero.ab", "desktop/role/hero.ab"], paths.Order());
        Assert.Equal(0, Count("desktop/role/hero.ab"));
        Assert.False(Loaded("desktop/role/ghost.ab"));
        Assert.True(LoggedContaining("[ResourcesManager] bundle desktop/role/ghost.ab could not be read"));
    }

    [Fact]
    public void A_manifest_of_another_name_covers_every_path_under_the_empty_key()
    {
        packaged.Bundle("misc/extra.ab");
        packaged.Bundle("misc/base.ab");
        packaged.List("all_mf", "misc/extra.ab", ["misc/base.ab"]).List("all_mf", "misc/base.ab").WriteManifests();
        string answered = null;
        rm.Initialize("desktop", "all_mf", n => answered = n);
        FramesUntil(() => answered != null);
        Assert.Equal("all_mf", answered);
        Assert.Equal([""], rm.m_AssetBundleManifest_map.Keys);
        // The paths keep the order in which List added them, with the platform in front.
        Assert.Equal(["desktop/misc/extra.ab", "desktop/misc/base.ab"], rm.m_AllManifest_map[""]);
        Assert.Equal(["desktop/misc/base.ab"], rm.GetAllDependenciesByName("desktop/misc/extra.ab"));
        Assert.True(rm.GetAssetBundleHashByName("desktop/misc/base.ab").isValid);
        // A path the manifest does not list gives an invalid hash instead of an exception.
        Assert.False(rm.GetAssetBundleHashByName("other/misc/base.ab").isValid);
    }

    [Fact]
    public void A_bundle_the_hot_update_put_in_the_write_folder_replaces_the_packaged_one()
    {
        packaged.Bundle("ui/hud.ab", 4);
        // Both folders hold a bundle under the same path, and the texture width tells them apart:
        // 16 comes from the write folder, 4 from the packaged one.
        new BundleFolder(roots.Write.Path).Bundle("ui/hud.ab", 16);
        var tex = (Texture2D)Load("ui/hud.ab", "art/Thing")[0];
        Assert.Equal(16, tex.Width);
    }

    [Fact]
    public void Unloading_all_releases_each_bundle_once_and_keeps_the_manifests_stored()
    {
        packaged.Bundle("ui/hud.ab");
        packaged.List("ui_mf", "ui/hud.ab").WriteManifests();
        Init("ui_mf");
        Load("ui/hud.ab", "Thing");
        rm.UnloadAllAssetBundle(false);
        Assert.Empty(rm.m_LoadedAssetBundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The manifest stays in the map although the bundle it was read from is unloaded.
        Assert.Single(rm.m_AssetBundleManifest_map);
        // These checks depend on the manager's log texts, so rewording a message there breaks the
        // test.
        Assert.True(Logged("xiezai ziyuan  33333：：：：：：；desktop/ui"));
        Assert.True(Logged("xiezai ziyuan  55555555：：：：：：；desktop/ui/hud.ab"));
        Assert.True(Logged("is ok：：：：：：；desktop/ui/hud.ab  True"));
    }
}
