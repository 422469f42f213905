/*
 * Runs the content tool's bundle command inside the test process and judges it by exit code,
 * captured output and the files it leaves behind. Put fills a temporary source folder, Run
 * prefixes the command name and collects both writers, and AssetBundle then reads the built
 * bundles and manifests back. One test builds a valid map and follows its references into the
 * manifests; the theory feeds broken maps and expects an untouched output folder.
 */
using System.Text;
using Stagehand.ContentTool;
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Tools.Tests.ContentTool;

public class BundleCommandTests : IDisposable
{
    readonly string src = Directory.CreateTempSubdirectory("stagehand-bundle-src").FullName;
    readonly string outDir = Directory.CreateTempSubdirectory("stagehand-bundle-out").FullName;

    public void Dispose()
    {
        // Loaded bundles are released through a static call, so they outlive this instance unless
        // let go here, before the folders they were read from are deleted.
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(src, true);
        Directory.Delete(outDir, true);
    }

    void Put(string rel, byte[] bytes)
    {
        var p = Path.Combine(src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }
    void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The sprite reference is what ties the prefab's bundle to the bundle holding the asset; the
    /// maps themselves state no dependencies.
    /// </summary>
    static string PrefabUsing(string asset) =>
        "{\"objects\": [{\"id\": 1, \"name\": \"P\", \"components\": [{\"type\": \"Image\", \"fields\": {\"m_Sprite\": {\"asset\": \"" + asset + "\"}}}]}]}";

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(["bundle", .. args], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Lays out a chain of references: the city scene uses Hud, and Hud uses the sprite ping cut
    /// from icons.png. The text file matches no entry of the map.
    /// </summary>
    void Sources()
    {
        Put("ui/art/icons.png", ImageCodec.EncodePng(new Texture2D(32, 16)));
        Put("ui/hud/Hud.prefab.json", PrefabUsing("ui/art/icons/ping"));
        Put("scenes/city.scene.json", "{\"objects\": [{\"id\": 1, \"name\": \"C\", \"components\": [{\"type\": \"Image\", \"fields\": {\"m_Sprite\": {\"asset\": \"ui/hud/Hud\"}}}]}]}");
        Put("notes.txt", "not in any bundle");
    }

    /// <summary>
    /// An entry ending in a slash takes a folder, the other form takes one file. The sprite ping is
    /// the right half of the 32x16 image, starting at x = 16.
    /// </summary>
    const string Map = """
        {"platform": "desktop",
         "bundles": {"ui/common.ab": ["ui/art/"], "ui/hud.ab": ["ui/hud/Hud.prefab.json"], "scene/city.ab": ["scenes/"]},
         "assets": {"ui/art/icons.png": {"border": [1, 1, 1, 1], "sprites": {"ping": [16, 0, 16, 16]}}}}
        """;

    [Fact]
    public void Builds_bundles_and_the_three_manifests_with_hashes_and_dependencies_from_references()
    {
        Sources();
        Put("bundles.json", Map);
        var (code, stdout, stderr) = Run("--in", src, "--out", outDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("bundled 4 assets into 3 bundles", stdout);
        string dir = Path.Combine(outDir, "desktop");

        var manifests = new Dictionary<string, BundleManifest>();
        // A manifest is itself a bundle holding one asset. There is one for each top folder, and
        // role_mf must exist although no role/ bundle is mapped.
        foreach (var mf in new[] { "scene_mf", "ui_mf", "role_mf" })
            manifests[mf] = AssetBundle.LoadFromFile(Path.Combine(dir, mf), mf).LoadAsset<BundleManifest>(BundleManifest.AssetName);
        Assert.Equal(["desktop/ui/common.ab", "desktop/ui/hud.ab"], manifests["ui_mf"].GetAllAssetBundles());
        Assert.Empty(manifests["role_mf"].GetAllAssetBundles());
        // Direct means one step: the scene refers to Hud, so ui/hud.ab is listed, while
        // ui/common.ab, which Hud needs in turn, is not.
        Assert.Equal(["desktop/ui/hud.ab"], manifests["scene_mf"].GetDirectDependencies("desktop/scene/city.ab"));
        Assert.Equal(["desktop/ui/common.ab"], manifests["ui_mf"].GetAllDependencies("desktop/ui/hud.ab"));
        Assert.Equal(Hash128.Compute(File.ReadAllBytes(Path.Combine(dir, "ui", "hud.ab"))), manifests["ui_mf"].GetAssetBundleHash("desktop/ui/hud.ab"));

        var common = AssetBundle.LoadFromFile(Path.Combine(dir, "ui", "common.ab"), "desktop/ui/common.ab");
        var ping = common.LoadAsset<Sprite>("ping");
        Assert.Equal(new Rect(16, 0, 16, 16), ping.rect);
        Assert.Equal(32, common.LoadAsset<Texture2D>("ui/art/icons").Width);
        Assert.Equal(["city"], AssetBundle.LoadFromFile(Path.Combine(dir, "scene", "city.ab"), "c").GetAllScenePaths().Select(s => s.Split('/')[^1]));
        Assert.False(File.Exists(Path.Combine(dir, "notes.txt")));

        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(0, Run("--in", src, "--out", outDir).code);
        Assert.All(before, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key))); // same inputs, same bytes
    }

    /// <summary>
    /// Pairs a map with a piece of the message it must cause. The first row gives a cycle because
    /// the theory's two prefabs refer to each other and sit in different bundles there.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { """{"platform": "desktop", "bundles": {"ui/a.ab": ["ui/a/"], "ui/b.ab": ["ui/b/"]}}""", "the bundles' dependencies form a cycle: ui/a.ab -> ui/b.ab -> ui/a.ab" },
        { """{"platform": "desktop", "bundles": {"../../evil.ab": ["ui/a/"]}}""", "must be a relative path inside the platform folder" },
        { """{"platform": "desktop", "bundles": {"/tmp/evil.ab": ["ui/a/"]}}""", "must be a relative path inside the platform folder" },
        { """{"platform": "../up", "bundles": {"ui/a.ab": ["ui/a/"]}}""", "must be one plain folder name" },
        { """{"platform": "desktop", "bundles": {"misc/a.ab": ["ui/a/"]}}""", "must be below scene/, ui/ or role/" },
        { """{"platform": "desktop", "bundles": {"ui/A.ab": ["ui/a/"]}}""", "must be lower case" },
        { """{"platform": "desktop", "bundles": {"ui/a.ab": ["ui/a/"], "ui/b.ab": ["ui/a/A.prefab.json"]}}""", "is mapped to two bundles" },
        { """{"platform": "desktop", "bundles": {"ui/a.ab": ["ui/none/"]}}""", "matches no file" },
        { """{"platform": "desktop", "bundles": {""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_map_is_refused_with_the_reason_and_writes_nothing(string map, string message)
    {
        Put("ui/a/A.prefab.json", PrefabUsing("ui/b/B"));
        Put("ui/b/B.prefab.json", PrefabUsing("ui/a/A"));
        Put("bundles.json", map);
        var (code, _, stderr) = Run("--in", src, "--out", outDir);
        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
        Assert.Empty(Directory.GetFileSystemEntries(outDir));
        // From the platform folder, "../../evil.ab" climbs past outDir into its parent, so that is
        // where an escaped bundle would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(outDir)!, "evil.ab")));
    }
}
