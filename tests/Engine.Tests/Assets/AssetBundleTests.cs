/*
 * Builds bundles in memory, loads them under made-up path names and checks what comes out. Valid
 * bundles come from BundleFixtures or a BundleWriter, while broken archives are zipped by hand.
 * The tests cover lookup by name, object identity, unloading, each asset's engine type and the way
 * failures are reported: a bad archive throws, whereas a bad asset gives null and a logged error.
 * Loaded bundles are held in a static list, so each test unloads them at its end.
 */
using System.IO.Compression;
using System.Text;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Engine.Tests.Assets;

public class AssetBundleTests : EngineTest, IDisposable
{
    /// <summary>
    /// Implementing the interface again makes the test runner call this method. The plain Dispose()
    /// call inside reaches the inherited one, as an explicit implementation cannot be called by its
    /// simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Dispose();
    }

    /// <summary>
    /// The short name is the last part of the full one, "ping" for "ui/art/icons/ping". Both names
    /// give the same object, and the sprite shares the atlas loaded on its own. The fixture's text
    /// begins with a byte order mark, which the loaded text must not contain. Names are listed in
    /// the order they were added.
    /// </summary>
    [Fact]
    public void Assets_of_every_entry_kind_load_by_full_or_short_name_and_stay_the_same_object()
    {
        var b = AssetBundle.LoadFromMemory(BundleFixtures.UiBundle(), "desktop/ui/lobby.ab");
        var atlas = b.LoadAsset<Texture2D>("ui/art/icons");
        var ping = b.LoadAsset<Sprite>("ping");
        Assert.Equal((16, 8), (atlas.Width, atlas.Height));
        Assert.Same(atlas, ping.texture);
        Assert.Equal(new Rect(8, 0, 8, 8), ping.rect);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), ping.border);
        Assert.Same(ping, b.LoadAsset("ui/art/icons/ping"));
        Assert.Equal("hello bundle", b.LoadAsset<TextAsset>("hello").text);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.LoadAsset<TextAsset>("ui/data/grid").bytes);
        Assert.Equal("ui/art/icons/ping", AssetResolver.NameOf(ping));
        Assert.Null(b.LoadAsset("no/such/asset"));
        Assert.Equal(["ui/art/icons", "ui/art/icons/ping", "ui/texts/hello", "ui/data/grid", "ui/lobby/PingBadge"], b.GetAllAssetNames());
    }

    /// <summary>
    /// Null leaves the option out of the entry, which shows that images are unreadable by default.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Loaded_images_are_readable_only_when_their_entry_says_so(bool? readable, bool expected)
    {
        var w = new BundleWriter();
        var e = w.Add("ui/art/plain", AssetKind.Texture, "ui/art/plain.png", BundleFixtures.Png(4, 4));
        if (readable is bool r) e.options["readable"] = r;
        var tex = AssetBundle.LoadFromMemory(w.ToBytes(), "desktop/ui/readable.ab").LoadAsset<Texture2D>("plain");
        Assert.Equal(expected, tex.isReadable);
        // The pixels are held in memory in all three cases; isReadable reports the entry's option,
        // not whether they exist.
        Assert.True(tex.HasCpuPixels);
    }

    [Fact]
    public void A_prefab_copy_takes_its_sprite_from_the_loaded_bundle()
    {
        var b = AssetBundle.LoadFromMemory(BundleFixtures.UiBundle(), "desktop/ui/lobby.ab");
        // No frames are stepped during the wait, so the request has to finish without help from
        // the game loop.
        var request = b.LoadAssetAsync("PingBadge");
        while (!request.IsDone) Thread.Sleep(1);
        var copy = ((Prefab)request.asset).Instantiate();
        var again = ((Prefab)request.asset).Instantiate();
        Assert.NotSame(copy, again);
        Assert.Equal("PingBadge", copy.name);
        // The prefab file refers to the sprite by asset name; the copy must hold the bundle's own
        // object, not a second one made from the same image.
        Assert.Same(b.LoadAsset<Sprite>("ping"), copy.GetComponent<Image>().sprite);
        Assert.True(copy.activeInHierarchy);
    }

    /// <summary>
    /// Two bundles with equal content are unloaded in the two ways. Unload(false) leaves the prefab
    /// already taken usable, while Unload(true) makes its Instantiate throw. Neither stays in the
    /// list of loaded bundles.
    /// </summary>
    [Fact]
    public void Unloading_keeps_taken_assets_unless_it_is_thorough()
    {
        var first = AssetBundle.LoadFromMemory(BundleFixtures.UiBundle(), "desktop/ui/a.ab");
        var second = AssetBundle.LoadFromMemory(BundleFixtures.UiBundle(), "desktop/ui/b.ab");
        var kept = first.LoadAsset<Prefab>("PingBadge");
        var gone = second.LoadAsset<Prefab>("PingBadge");
        first.Unload(false);
        second.Unload(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(kept.Instantiate());
        Assert.Throws<InvalidOperationException>(() => gone.Instantiate());
        // Asking an unloaded bundle for an asset returns null and logs an error with the bundle's
        // name, rather than throwing.
        Assert.Null(first.LoadAsset("hello"));
        Assert.Contains(errors, e => e.Contains("desktop/ui/a.ab was unloaded"));
    }

    [Fact]
    public void Fonts_audio_meshes_shaders_materials_controllers_and_clips_load_as_their_engine_types()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        var w = new BundleWriter();
        w.Add("role/skin", AssetKind.Texture, "role/skin.png", BundleFixtures.Png(2, 2));
        w.Add("role/body", AssetKind.Mesh, "role/body.glb", KindFixtures.TriangleGlb());
        w.Add("role/step", AssetKind.Audio, "role/step.wav", KindFixtures.Wav(800));
        // The font is read from the fonts folder beside the test binaries, so it must be copied
        // there by the build.
        w.Add("role/font", AssetKind.Font, "role/font.ttf", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "NotoSans-Regular.ttf")));
        w.Add("role/glow", AssetKind.Shader, "role/glow.shader.json", U("""{"name": "Test/Glow", "fragment": "#version 330\nuniform float _Glow;\nout vec4 c;\nvoid main() { c = vec4(_Glow); }"}"""));
        // The material refers to its shader and texture by full asset name, so loading it has to
        // bring in other entries of the bundle. The controller below names its clip just as
        // "walk".
        w.Add("role/hero", AssetKind.Material, "role/hero.mat.json", U("""{"shader": {"asset": "role/glow"}, "floats": {"_Glow": 0.5}, "textures": {"_MainTex": {"asset": "role/skin"}}}"""));
        w.Add("role/walk", AssetKind.Clip, "role/walk.anim.json", U("""{"name": "walk", "curves": [{"property": "localPosition.x", "keys": [[0, 0], [1, 2]]}]}"""));
        w.Add("role/hero_anim", AssetKind.Controller, "role/hero_anim.controller.json", U("""{"layers": [{"states": [{"name": "Walk", "clip": "walk"}]}]}"""));
        var b = AssetBundle.LoadFromMemory(w.ToBytes(), "desktop/role/hero.ab");

        Assert.Equal(3, b.LoadAsset<Mesh>("body").VertexCount);
        Assert.Equal(800, b.LoadAsset<Stagehand.Engine.Audio.AudioClip>("step").samples);
        Assert.True(b.LoadAsset<Font>("font").HasCharacter('A'));
        var material = b.LoadAsset<Material>("hero");
        Assert.Same(b.LoadAsset<Shader>("glow"), material.shader);
        // Shader.Find goes by the name written inside the shader's JSON, not by the asset name
        // "role/glow".
        Assert.Same(Shader.Find("Test/Glow"), material.shader);
        Assert.Equal(0.5f, material.GetFloat("_Glow"));
        Assert.Same(b.LoadAsset<Texture2D>("skin"), material.mainTexture);
        var controller = b.LoadAsset<Stagehand.Engine.Animation.AnimatorController>("hero_anim");
        Assert.Equal("walk", Assert.Single(controller.clips).name);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Writes entries exactly as given, including names and tables that a valid bundle would not
    /// have. The stream is left open because the archive writes its directory only when disposed,
    /// and the bytes can be taken only after that.
    /// </summary>
    static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    /// <summary>
    /// FILE is replaced in each case by the entry path under test.
    /// </summary>
    const string Table = """{"format": 1, "assets": [{"name": "a", "kind": "text", "file": "FILE"}]}""";

    /// <summary>
    /// Each row holds a label, the archive bytes and a piece of the expected message. Cutting the
    /// bundle to 200 bytes loses the ZIP directory, which stands at the end. In the "entry outside"
    /// row the table itself is in order, so the stray entry alone must cause the refusal, though no
    /// asset names it.
    /// </summary>
    public static TheoryData<string, byte[], string> Corrupt => new()
    {
        { "not a ZIP", Encoding.UTF8.GetBytes("this is no archive"), "not a readable ZIP archive" },
        { "cut short", BundleFixtures.UiBundle()[..200], "not a readable ZIP archive" },
        { "no table", Zip(("assets/a.txt", "x")), "no asset table \"bundle.json\"" },
        { "table not JSON", Zip(("bundle.json", "{")), "asset table is not valid JSON" },
        { "other format", Zip(("bundle.json", """{"format": 9, "assets": []}""")), "this engine reads format 1" },
        { "table points outside", Zip(("bundle.json", Table.Replace("FILE", "../../etc/passwd"))), "points outside the archive: \"../../etc/passwd\"" },
        { "absolute table path", Zip(("bundle.json", Table.Replace("FILE", "/etc/passwd"))), "points outside the archive" },
        { "entry outside", Zip(("bundle.json", Table.Replace("FILE", "a.txt")), ("a.txt", "x"), ("../evil.txt", "x")), "entry \"../evil.txt\" points outside the archive" },
        { "entry missing", Zip(("bundle.json", Table.Replace("FILE", "assets/gone.txt"))), "names the entry \"assets/gone.txt\", which the archive lacks" },
        { "unknown kind", Zip(("bundle.json", """{"format": 1, "assets": [{"name": "a", "kind": "wand", "file": "a"}]}""")), "unknown kind \"wand\"" },
    };

    /// <summary>
    /// The message must begin with the bundle's name, and the failed load must leave nothing in the
    /// list of loaded bundles. The label serves only to tell which case failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_corrupt_bundle_is_refused_with_the_reason_and_not_loaded(string why, byte[] data, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(data, "desktop/ui/bad.ab"));
        Assert.StartsWith("bundle desktop/ui/bad.ab: ", ex.Message);
        Assert.True(ex.Message.Contains(message), $"{why}: {ex.Message}");
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The archive and its table are valid here, so the bundle loads; the damage comes to light
    /// only when the asset is requested, and the request still finishes, with a null asset.
    /// </summary>
    [Fact]
    public void An_asset_whose_bytes_are_damaged_loads_as_absent_with_the_reason_logged()
    {
        var w = new BundleWriter();
        w.Add("art/broken", AssetKind.Texture, "art/broken.png", Encoding.UTF8.GetBytes("not an image"));
        var b = AssetBundle.LoadFromMemory(w.ToBytes(), "desktop/ui/broken.ab");
        var request = b.LoadAssetAsync("art/broken");
        while (!request.IsDone) Thread.Sleep(1);
        Assert.Null(request.asset);
        Assert.Contains(errors, e => e.Contains("not a PNG or JPEG image"));
    }

    /// <summary>
    /// Builds the bundle twice and compares byte by byte, so anything in the output that differed
    /// between the two builds would fail it.
    /// </summary>
    [Fact]
    public void The_same_inputs_give_the_same_bundle_bytes()
    {
        Assert.Equal(BundleFixtures.UiBundle(), BundleFixtures.UiBundle());
    }
}
