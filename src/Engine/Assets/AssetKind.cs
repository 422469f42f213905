using Stagehand.Engine.Animation;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Assets;

/// <summary>The kinds of asset the engine loads by name, from files or from bundles.</summary>
public enum AssetKind
{
    Texture, Sprite, Font, Material, Shader, Mesh, Controller, Clip, Audio, Text, Bytes, Prefab, Scene, Manifest,
}

/// <summary>
/// Asset kinds by file name and by the type a field or a request asks for. An asset's stable name is
/// its path below the asset folder with "/" and without its extensions ("ui/art/panel" for
/// "ui/art/panel.png", "ui/lobby" for "ui/lobby.prefab.json").
/// </summary>
public static class AssetKinds
{
    static readonly (string suffix, AssetKind kind)[] suffixes =
    {
        (".prefab.json", AssetKind.Prefab), (".scene.json", AssetKind.Scene), (".mat.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader), (".controller.json", AssetKind.Controller), (".anim.json", AssetKind.Clip),
        (".png", AssetKind.Texture), (".jpg", AssetKind.Texture), (".jpeg", AssetKind.Texture),
        (".ttf", AssetKind.Font), (".otf", AssetKind.Font), (".glb", AssetKind.Mesh), (".gltf", AssetKind.Mesh),
        (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio), (".mp3", AssetKind.Audio),
        (".txt", AssetKind.Text), (".json", AssetKind.Text), (".csv", AssetKind.Text), (".bytes", AssetKind.Bytes),
    };

    /// <summary>The kind of a source file by its name, or null for a file that is no asset.</summary>
    public static AssetKind? FromFileName(string file)
    {
        foreach (var (suffix, kind) in suffixes)
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return kind;
        return null;
    }

    /// <summary>The stable name of a source file: its relative path with "/" and without the kind's suffix.</summary>
    public static string NameOf(string relativePath)
    {
        var p = relativePath.Replace('\\', '/');
        foreach (var (suffix, _) in suffixes)
            if (p.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return p[..^suffix.Length];
        int slash = p.LastIndexOf('/'), dot = p.LastIndexOf('.');
        return dot > slash + 1 ? p[..dot] : p;
    }

    /// <summary>File suffixes that may hold an asset of <paramref name="kind"/>.</summary>
    public static IEnumerable<string> SuffixesOf(AssetKind kind)
    {
        foreach (var (suffix, k) in suffixes) if (k == kind) yield return suffix;
    }

    /// <summary>The kind's lower-case name, as bundle tables write it ("texture", "prefab").</summary>
    public static string Key(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kind a bundle table names, or null.</summary>
    public static AssetKind? Parse(string key) => Enum.TryParse<AssetKind>(key, true, out var k) && key.All(char.IsLetter) ? k : null;

    /// <summary>The engine type that an asset of <paramref name="kind"/> loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D), AssetKind.Sprite => typeof(Sprite), AssetKind.Font => typeof(Font),
        AssetKind.Material => typeof(Material), AssetKind.Shader => typeof(Shader), AssetKind.Mesh => typeof(Mesh),
        AssetKind.Controller => typeof(AnimatorController), AssetKind.Clip => typeof(AnimationClip),
        AssetKind.Audio => typeof(AudioClip), AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Prefab => typeof(Prefab), AssetKind.Scene => typeof(TextAsset), AssetKind.Manifest => typeof(BundleManifest),
        _ => typeof(object),
    };

    /// <summary>Whether an asset of <paramref name="kind"/> can fill a field or request of <paramref name="wanted"/> (object: any).</summary>
    public static bool Serves(AssetKind kind, Type wanted)
    {
        if (wanted == null || wanted == typeof(object)) return true;
        if (kind == AssetKind.Texture && wanted == typeof(Sprite)) return true; // a whole-texture sprite
        return wanted.IsAssignableFrom(TypeOf(kind));
    }
}
