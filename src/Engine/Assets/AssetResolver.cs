using System.Runtime.CompilerServices;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Assets;

/// <summary>
/// Serves assets by stable name to scene and prefab files (<c>{"asset": "ui/art/panel"}</c>) and to
/// code: first from the loaded bundles (the latest loaded first), then from the content folders in
/// the order set (the write folder before the packaged content, so a downloaded file wins). Files
/// are found by name plus the suffixes of the kinds that fit the asked type, decoded once and shared.
/// </summary>
public static class AssetResolver
{
    static readonly object gate = new();
    static string[] roots = [];
    static readonly Dictionary<string, object> fromFiles = new(StringComparer.Ordinal);
    static readonly ConditionalWeakTable<object, string> names = new();

    /// <summary>The content folders to search, in order (write folder first).</summary>
    public static void SetRoots(params string[] folders)
    {
        lock (gate)
        {
            roots = folders.Where(f => !string.IsNullOrEmpty(f)).ToArray();
            fromFiles.Clear();
        }
    }

    /// <summary>The asset named <paramref name="assetName"/> that fits <paramref name="type"/>; throws <see cref="FileNotFoundException"/> when none is found.</summary>
    public static object Resolve(Type type, string assetName) =>
        TryResolve(type, assetName, out var asset) ? asset
            : throw new FileNotFoundException($"no {type?.Name ?? "asset"} named \"{assetName}\" in the loaded bundles or the content folders");

    /// <summary>The typed form of <see cref="Resolve"/>.</summary>
    public static T Load<T>(string assetName) where T : class => (T)Resolve(typeof(T), assetName);

    /// <summary>Finds an asset as <see cref="Resolve"/> does; false when there is none (or the name is not a plain relative path).</summary>
    public static bool TryResolve(Type type, string assetName, out object asset)
    {
        asset = null;
        if (string.IsNullOrEmpty(assetName)) return false;
        var bundles = AssetBundle.GetAllLoadedAssetBundles();
        for (int i = bundles.Length - 1; i >= 0; i--)
        {
            if (bundles[i].Find(assetName, type) == null) continue;
            asset = bundles[i].LoadAsset(assetName, type);
            if (asset != null) return true;
        }
        // Names come from content files: keep them inside the content folders.
        if (!BundleTable.IsSafeRelativePath(assetName)) return false;
        string[] folders;
        lock (gate) folders = roots;
        foreach (var root in folders)
            foreach (AssetKind kind in Enum.GetValues<AssetKind>())
            {
                if (!AssetKinds.Serves(kind, type) || kind is AssetKind.Scene or AssetKind.Manifest) continue;
                foreach (var suffix in AssetKinds.SuffixesOf(kind))
                {
                    var path = Path.Combine(root, assetName + suffix);
                    if (!File.Exists(path)) continue;
                    asset = FromFile(path, kind, assetName, type);
                    return true;
                }
            }
        return false;
    }

    static object FromFile(string path, AssetKind kind, string assetName, Type type)
    {
        bool asSprite = kind == AssetKind.Texture && type == typeof(Sprite);
        string key = asSprite ? path + "\n#sprite" : path;
        lock (gate) if (fromFiles.TryGetValue(key, out var known)) return known;
        object asset;
        if (asSprite) asset = AssetDecoder.SpriteOf((Texture2D)FromFile(path, kind, assetName, typeof(Texture2D)), assetName, null);
        else asset = AssetDecoder.Decode(kind, assetName, File.ReadAllBytes(path), null);
        Remember(asset, assetName);
        lock (gate) return fromFiles.TryAdd(key, asset) ? asset : fromFiles[key];
    }

    /// <summary>The stable name an asset was loaded under, or null for one made in code.</summary>
    public static string NameOf(object asset) => asset != null && names.TryGetValue(asset, out var n) ? n : null;

    internal static void Remember(object asset, string assetName)
    {
        if (asset != null) names.AddOrUpdate(asset, assetName);
    }
}
