/*
 * Checks how asset names are turned into assets from three sources: loaded bundles, a write folder
 * and a packaged folder. The constructor points the static resolver at two fresh temporary
 * folders, and each test fills them through Put or loads a bundle made in memory. Since roots and
 * bundles are shared by the whole process, Dispose unloads the bundles and restores the default
 * roots before it deletes the folders.
 */
using System.Text;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;

namespace Engine.Tests.Assets;

public class AssetResolverTests : EngineTest, IDisposable
{
    readonly string write = Directory.CreateTempSubdirectory("stagehand-assets-w").FullName;
    readonly string packaged = Directory.CreateTempSubdirectory("stagehand-assets-p").FullName;

    public AssetResolverTests() => AssetResolver.SetRoots(write + "/", packaged + "/");

    void IDisposable.Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        AssetResolver.SetRoots();
        Directory.Delete(write, true);
        Directory.Delete(packaged, true);
        Dispose();
    }

    /// <summary>
    /// Creates the subfolders first, because WriteAllBytes does not make them.
    /// </summary>
    void Put(string root, string rel, byte[] bytes)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// The image width tells which source answered: 2 for packaged, 4 for the write folder and 8
    /// for the bundle. Names carry no file extension.
    /// </summary>
    [Fact]
    public void Names_resolve_from_bundles_then_the_write_folder_then_the_packaged_content()
    {
        Put(packaged, "art/logo.png", BundleFixtures.Png(2, 2));
        Put(packaged, "art/only_packaged.png", BundleFixtures.Png(3, 3));
        Put(write, "art/logo.png", BundleFixtures.Png(4, 4));
        Put(packaged, "data/table.json", Encoding.UTF8.GetBytes("[1]"));
        Assert.Equal(4, AssetResolver.Load<Texture2D>("art/logo").Width);
        Assert.Equal(3, AssetResolver.Load<Sprite>("art/only_packaged").rect.width);
        Assert.Equal("[1]", AssetResolver.Load<TextAsset>("data/table").text);
        Assert.Same(AssetResolver.Load<Texture2D>("art/logo"), AssetResolver.Load<Texture2D>("art/logo"));

        var w = new BundleWriter();
        w.Add("art/logo", AssetKind.Texture, "art/logo.png", BundleFixtures.Png(8, 8));
        AssetBundle.LoadFromMemory(w.ToBytes(), "desktop/ui/logo.ab");
        // The name was already resolved from the write folder above, yet the bundle loaded since
        // then takes over; an earlier result must not stick.
        Assert.Equal(8, AssetResolver.Load<Texture2D>("art/logo").Width);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("art/../../outside")]
    [InlineData("art/missing")]
    public void A_name_that_leaves_the_content_folders_or_names_nothing_resolves_to_nothing(string name)
    {
        // This puts a real image just above the write folder, so "../outside" has to fail for
        // leaving the folder and not because the file is missing.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(write)!, "outside.png"), BundleFixtures.Png(1, 1));
        Assert.False(AssetResolver.TryResolve(typeof(Texture2D), name, out _));
        Assert.Throws<FileNotFoundException>(() => AssetResolver.Resolve(typeof(Texture2D), name));
    }

    [Fact]
    public void A_scene_in_a_loaded_bundle_loads_by_name_with_its_asset_references()
    {
        var w = new BundleWriter();
        w.Add("ui/art/icons", AssetKind.Texture, "ui/art/icons.png", BundleFixtures.Png(16, 8));
        w.Add("scenes/city", AssetKind.Scene, "scenes/city.scene.json", Encoding.UTF8.GetBytes(
            """{"objects": [{"id": 1, "name": "Badge", "transform": {"type": "RectTransform"}, "components": [{"type": "Image", "fields": {"m_Sprite": {"asset": "ui/art/icons"}}}]}]}"""));
        var b = AssetBundle.LoadFromMemory(w.ToBytes(), "desktop/scene/city.ab");
        var op = Scenes.LoadSceneAsync("city");
        // Scene loading needs frames to advance, and the short sleep gives background work time.
        // The limit of 100 rounds turns a stuck load into a failed assertion instead of a hang.
        for (int i = 0; i < 100 && !op.IsDone; i++) { Frames(1); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.Null(op.error);
        Assert.Equal("city", Scenes.activeScene.name);
        var image = SceneObject.Find("Badge").GetComponent<Image>();
        // The scene names a texture entry where a sprite is wanted. The sprite made from it must
        // be the same object that the bundle returns for that name.
        Assert.Same(b.LoadAsset<Sprite>("ui/art/icons"), image.sprite);
    }
}
