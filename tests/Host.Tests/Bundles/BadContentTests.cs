/*
 * Drives the resource facade from Lua and checks what scripts get to see when bundles or manifests
 * are broken, missing or lack the requested asset. The constructor defines Lua callbacks that
 * append a line to the global table got, and Got joins those lines with commas so that C# can
 * compare them. Each test writes its content first, then calls the facade and runs frames, because
 * answers arrive in later frames. The tests of missing answers first wait for a log line and then
 * run a few more frames.
 */
using System.Text;
using Stagehand.Engine.Assets;
using Stagehand.Scripting;

namespace Host.Tests.Bundles;

/// <summary>Bad bundles reach scripts through the facade's failure path: no callback, a logged reason, nothing loaded.</summary>
public sealed class BadContentTests : BundleTest
{
    readonly LuaRuntime lua = LuaEnvSingleton.Instance;

    public BadContentTests() => lua.DoString("""
        got = {}
        function onInit(name) got[#got + 1] = "init:" .. name end
        function onMade(obj, arg, ab) got[#got + 1] = "made:" .. tostring(obj and obj.name) .. ":" .. tostring(arg) .. ":" .. ab end
        """);

    public override void Dispose()
    {
        // The Lua environment goes first, so the got table and the callbacks do not reach the next
        // test.
        LuaEnvSingleton.destroyEnv();
        base.Dispose();
    }

    string Got => (string)lua.DoString("return table.concat(got, ',')")[0];

    void InitUi()
    {
        lua.DoString("host.ResourceWaper.init('desktop', 'ui_mf', 'onInit')");
        FramesUntil(() => Got.Contains("init:ui_mf"));
    }

    public enum Fault { NotAZip, WrongHash, TableOutside, MissingBundle, ManifestNamesMissing, Cycle }

    [Theory]
    [InlineData(Fault.NotAZip, "bundle desktop/ui/hud.ab: not a readable ZIP archive")]
    [InlineData(Fault.WrongHash, "bundle desktop/ui/hud.ab: its hash")]
    [InlineData(Fault.TableOutside, "points outside the archive: \"../../../outside.png\"")]
    [InlineData(Fault.MissingBundle, "[ResourcesManager] bundle desktop/ui/hud.ab could not be read")]
    [InlineData(Fault.ManifestNamesMissing, "[ResourcesManager] bundle desktop/ui/gone.ab could not be read")]
    [InlineData(Fault.Cycle, "its dependencies form a cycle (desktop/ui/hud.ab -> desktop/ui/loop.ab -> desktop/ui/hud.ab)")]
    public void Bad_content_gives_a_clear_error_and_no_callback(Fault fault, string reason)
    {
        // List hashes the file as it is on disk, so a bundle must be written before it is listed.
        // That way the NotAZip and TableOutside bundles pass the hash check and fail for their own
        // reason. WrongHash passes a hash of other bytes, while MissingBundle lists a bundle that
        // has no file.
        switch (fault)
        {
            case Fault.NotAZip: packaged.Write("ui/hud.ab", Encoding.UTF8.GetBytes("PK but not really")); packaged.List("ui_mf", "ui/hud.ab"); break;
            case Fault.WrongHash: packaged.Bundle("ui/hud.ab"); packaged.List("ui_mf", "ui/hud.ab", hash: Hash128.Compute([1])); break;
            case Fault.TableOutside:
                packaged.Write("ui/hud.ab", TableOutside());
                packaged.List("ui_mf", "ui/hud.ab");
                break;
            case Fault.MissingBundle: packaged.List("ui_mf", "ui/hud.ab"); break;
            case Fault.ManifestNamesMissing: packaged.Bundle("ui/hud.ab"); packaged.List("ui_mf", "ui/hud.ab", ["ui/gone.ab"]); break;
            case Fault.Cycle:
                packaged.Bundle("ui/hud.ab"); packaged.Bundle("ui/loop.ab");
                packaged.List("ui_mf", "ui/hud.ab", ["ui/loop.ab"]).List("ui_mf", "ui/loop.ab", ["ui/hud.ab"]);
                break;
        }
        // The manifests must be on disk before InitUi, which waits until the script has been told
        // that ui_mf is loaded.
        packaged.WriteManifests();
        InitUi();
        lua.DoString("host.ResourceWaper.Instantiate('ui/hud.ab', 'Thing', 'onMade', 7)");
        FramesUntil(() => Logged("OnLoadAsset--->>>desktop/ui/hud.ab"));
        // Extra frames give a wrongly sent callback time to show up in Got.
        Frames(5);
        Assert.True(LoggedContaining(reason), string.Join("\n", logLines.Select(l => l.text)));
        Assert.Equal("init:ui_mf", Got);
        Assert.Empty(rm.m_LoadRequests);
        Assert.Null(rm.GetLoadedAssetBundle("desktop/ui/hud.ab"));
        // The bundle lies in desktop/ui, so three steps up from there lead to the parent of the
        // packaged root, where this path looks.
        Assert.False(File.Exists(Path.Combine(roots.ReadOnly.Path, "..", "outside.png")));
    }

    static byte[] TableOutside()
    {
        var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so the bytes are taken after the
        // using block. The last argument keeps the memory stream open until then.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var s = zip.CreateEntry("bundle.json").Open())
            s.Write(Encoding.UTF8.GetBytes("""{"format": 1, "assets": [{"name": "Thing", "kind": "prefab", "file": "../../../outside.png"}]}"""));
        return ms.ToArray();
    }

    [Fact]
    public void A_missing_manifest_bundle_never_answers_init()
    {
        lua.DoString("host.ResourceWaper.init('desktop', 'role_mf', 'onInit')");
        // With no callback to wait for, the log line shows that the attempt is over.
        FramesUntil(() => Logged("OnLoadAsset--->>>desktop/role_mf"));
        Frames(3);
        Assert.Equal("", Got);
        Assert.Empty(rm.m_AssetBundleManifest_map);
    }

    [Fact]
    public void PreLoadAB_answers_with_the_path_for_a_bundle_that_loads_and_for_one_that_does_not()
    {
        packaged.Bundle("ui/hud.ab");
        lua.DoString("function onPre(path) got[#got + 1] = path end");
        lua.DoString("host.ResourceWaper.PreLoadAB('ui/hud.ab', 'onPre') host.ResourceWaper.PreLoadAB('ui/none.ab', 'onPre')");
        // An empty Got also splits into one piece, so a length of 2 means that both answers are
        // in.
        FramesUntil(() => Got.Split(',').Length == 2);
        // The two answers may come in either order, so they are sorted before comparing.
        Assert.Equal(["desktop/ui/hud.ab", "desktop/ui/none.ab"], Got.Split(',').Order(StringComparer.Ordinal));
        Assert.Equal(0, Count("desktop/ui/hud.ab"));
        Assert.False(Loaded("desktop/ui/none.ab"));
    }

    [Fact]
    public void Instantiate_copies_a_prefab_and_hands_a_missing_name_over_as_nil()
    {
        packaged.Bundle("ui/hud.ab", 4, "Badge");
        lua.DoString("host.ResourceWaper.Instantiate('ui/hud.ab', 'Badge', 'onMade', 'x')");
        lua.DoString("host.ResourceWaper.Instantiate('ui/hud.ab', 'Nope', 'onMade', 'y')");
        // The third callback name is no function, so this request adds nothing to got. The wait
        // below therefore also checks that no request is left.
        lua.DoString("host.ResourceWaper.Instantiate('ui/hud.ab', 'Badge', 'notAFunction', 'z')");
        FramesUntil(() => rm.m_LoadRequests.Count == 0 && Got.Split(',').Length == 2);
        // The Replace lets the object be called either Badge or prefabs/Badge.
        Assert.Equal("made:prefabs/Badge:x:ui/hud.ab,made:nil:y:ui/hud.ab", Got.Replace("made:Badge", "made:prefabs/Badge"));
        // All three requests count as users, including the one for a missing name and the one
        // without a callback. One unload leaves 2, so it returns false.
        Assert.Equal(3, Count("desktop/ui/hud.ab"));
        Assert.NotNull(Stagehand.Engine.SceneObject.Find("Badge"));
        Assert.True((bool)lua.DoString("return host.ResourceWaper.UnloadAssetBundle('ui/hud.ab', false) == false")[0]);
    }
}
