using System.Text;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Bundles;

/// <summary>Writes bundles and manifests of the "desktop" platform into a content folder, as the content tool lays them out.</summary>
sealed class BundleFolder(string root)
{
    readonly Dictionary<string, BundleManifest> manifests = new();

    public static byte[] Png(int w, int h) => ImageCodec.EncodePng(new Texture2D(w, h));

    public static byte[] Prefab(string rootName) => Encoding.UTF8.GetBytes(
        "{\"objects\": [{\"id\": 1, \"name\": \"" + rootName + "\", \"components\": []}]}");

    /// <summary>A bundle at desktop/<paramref name="bundle"/> holding a texture "art/NAME" (width = <paramref name="width"/>) and a prefab "NAME" per name; returns its bytes.</summary>
    public byte[] Bundle(string bundle, int width = 4, params string[] names)
    {
        var w = new BundleWriter();
        foreach (var n in names.Length == 0 ? ["Thing"] : names)
        {
            w.Add("art/" + n, AssetKind.Texture, "art/" + n + ".png", Png(width, 2));
            w.Add("prefabs/" + n, AssetKind.Prefab, "prefabs/" + n + ".prefab.json", Prefab(n));
        }
        return Write(bundle, w.ToBytes());
    }

    /// <summary>A bundle holding scene <paramref name="scene"/> with one object of that name + "Root".</summary>
    public byte[] SceneBundle(string bundle, string scene)
    {
        var w = new BundleWriter();
        w.Add("scenes/" + scene, AssetKind.Scene, "scenes/" + scene + ".scene.json",
            Encoding.UTF8.GetBytes("{\"objects\": [{\"id\": 1, \"name\": \"" + scene + "Root\", \"components\": []}]}"));
        return Write(bundle, w.ToBytes());
    }

    public byte[] Write(string bundle, byte[] bytes)
    {
        var p = Path.Combine(root, "desktop", bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return bytes;
    }

    /// <summary>Lists a bundle in manifest <paramref name="mf"/> with the hash of its file (or <paramref name="hash"/>) and its dependencies.</summary>
    public BundleFolder List(string mf, string bundle, string[] deps = null, Hash128? hash = null)
    {
        if (!manifests.TryGetValue(mf, out var m)) manifests[mf] = m = new BundleManifest();
        var file = Path.Combine(root, "desktop", bundle);
        var h = hash ?? (File.Exists(file) ? Hash128.Compute(File.ReadAllBytes(file)) : default);
        m.Add("desktop/" + bundle, h, (deps ?? []).Select(d => "desktop/" + d));
        return this;
    }

    /// <summary>Writes the manifest bundles listed so far.</summary>
    public void WriteManifests()
    {
        foreach (var (mf, m) in manifests)
        {
            var w = new BundleWriter();
            w.Add(BundleManifest.AssetName, AssetKind.Manifest, "AssetBundleManifest.json", Encoding.UTF8.GetBytes(m.ToJson()));
            Write(mf, w.ToBytes());
        }
    }
}
