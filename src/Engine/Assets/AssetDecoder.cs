/*
 * Dispatches an asset's bytes by kind to a codec, a type's own loader or a JSON reader below, and
 * turns most failures into one exception type. Bundles and the content folders both decode through
 * it; it caches nothing, so sharing one object per name is left to those callers. They also call
 * the sprite step directly, to cut a sprite from a texture they already hold. Materials reach
 * beyond their own bytes: their shader and textures are resolved by name, which may decode further
 * assets on the same thread.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Assets;

/// <summary>
/// Turns an asset's bytes into its engine object, off the main thread (nothing here touches the
/// scene or the GPU). Bad bytes throw <see cref="InvalidDataException"/> with the reason.
/// </summary>
internal static class AssetDecoder
{
    /// <summary>Decodes <paramref name="data"/> as <paramref name="kind"/>; <paramref name="siblings"/> finds a clip's JSON by name for controllers.</summary>
    public static object Decode(AssetKind kind, string name, byte[] data, JsonObject options, Func<string, string> siblings = null)
    {
        try
        {
            // Text, Bytes and Scene have no arm of their own and reach the default, which hands
            // the bytes over undecoded.
            return kind switch
            {
                AssetKind.Texture => Texture(data, name, options),
                AssetKind.Sprite => SpriteOf(Texture(data, name, options), name, options),
                AssetKind.Font => Font.FromBytes(data, name),
                AssetKind.Audio => AudioClip.FromBytes(data, name),
                AssetKind.Mesh => GltfMeshes.FromGlb(data, name),
                AssetKind.Material => MaterialOf(Text(data), name),
                AssetKind.Shader => ShaderOf(Text(data), name),
                AssetKind.Controller => AnimatorController.FromJson(Text(data), name, siblings)
                    ?? throw new InvalidDataException($"animator controller \"{name}\" could not be read"),
                AssetKind.Clip => AnimationClip.FromJson(Text(data), name)
                    ?? throw new InvalidDataException($"animation clip \"{name}\" could not be read"),
                AssetKind.Prefab => Prefab.FromJson(Text(data), name),
                AssetKind.Manifest => BundleManifest.FromJson(Text(data)),
                _ => new TextAsset(name, data),
            };
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            // JSON syntax errors, wrongly typed values and a material's unresolved references all
            // end here as InvalidDataException, which AssetBundle.LoadAsset catches and logs. One
            // thrown below passes unchanged and keeps its more exact message.
            throw new InvalidDataException($"{AssetKinds.Key(kind)} \"{name}\" could not be read: {ex.Message}", ex);
        }
    }

    static Texture2D Texture(byte[] data, string name, JsonObject options)
    {
        var t = ImageCodec.DecodeImage(data);
        t.name = name;
        // Only the exact string "point" changes the filter. Assets from content folders arrive
        // with null options, so they keep the codec's filter mode and are not readable.
        if (options?["filter"] is JsonValue f && f.TryGetValue<string>(out var mode) && mode == "point") t.filterMode = FilterMode.Point;
        // Pixels of loaded art are rarely read: a window keeps them only on the GPU unless the entry asks.
        t.isReadable = options?["readable"] is JsonValue rv && rv.TryGetValue<bool>(out bool readable) && readable;
        return t;
    }

    /// <summary>A sprite over <paramref name="texture"/> with the entry's "rect", "pivot", "border" and "pixelsPerUnit".</summary>
    public static Sprite SpriteOf(Texture2D texture, string name, JsonObject options)
    {
        // A missing or non-array value leaves rect and pivot null for Sprite.Create to settle,
        // while an array that is too short throws in F.
        Rect? rect = options?["rect"] is JsonArray r ? new Rect(F(r, 0), F(r, 1), F(r, 2), F(r, 3)) : null;
        Vector2? pivot = options?["pivot"] is JsonArray p ? new Vector2(F(p, 0), F(p, 1)) : null;
        var border = options?["border"] is JsonArray b ? new Vector4(F(b, 0), F(b, 1), F(b, 2), F(b, 3)) : default;
        float ppu = options?["pixelsPerUnit"] is JsonValue pv && pv.TryGetValue<double>(out var d) ? (float)d : 100f;
        var s = Sprite.Create(texture, rect, pivot, ppu, border);
        s.name = name;
        return s;
    }

    /// <summary>
    /// Reads one element or throws: [0, 0, 64] given as a rect fails at index 3. Elements past
    /// those asked for are ignored.
    /// </summary>
    static float F(JsonArray a, int i) => i < a.Count && a[i] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d
        : throw new InvalidDataException("expected an array of numbers");

    /// <summary>
    /// Drops a leading UTF-8 byte order mark (3 bytes), since GetString would keep it as a
    /// character and the JSON parser would reject the text.
    /// </summary>
    static string Text(byte[] data) => Encoding.UTF8.GetString(data.AsSpan().StartsWith("\uFEFF"u8) ? data.AsSpan(3) : data);

    // {"name", "vertex", "fragment", "queue"}: GLSL sources inline.
    static Shader ShaderOf(string json, string name)
    {
        var o = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"shader \"{name}\" is not a JSON object");
        string vs = o["vertex"]?.GetValue<string>(), fs = o["fragment"]?.GetValue<string>();
        // One source is enough; the other is passed on as null.
        if (vs == null && fs == null) throw new InvalidDataException($"shader \"{name}\" has neither \"vertex\" nor \"fragment\" source");
        int queue = o["queue"] is JsonValue q ? q.GetValue<int>() : Shader.OpaqueQueue;
        var shader = new Shader(o["name"]?.GetValue<string>() ?? name, vs, fs, queue);
        // Registration is a side effect of decoding, so a shader asset is not registered from here
        // until something loads it.
        Shader.Register(shader);
        return shader;
    }

    // {"shader": name or {"asset": name}, "colors": {..}, "floats": {..}, "vectors": {..}, "textures": {"_MainTex": {"asset": name}}}.
    static Material MaterialOf(string json, string name)
    {
        var o = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"material \"{name}\" is not a JSON object");
        // The object form loads the shader asset if needed and throws when there is none; the
        // plain string only asks Shader.Find and loads nothing.
        Shader shader = o["shader"] switch
        {
            JsonObject so when so["asset"] is JsonValue an => (Shader)AssetResolver.Resolve(typeof(Shader), an.GetValue<string>()),
            JsonValue sv => Shader.Find(sv.GetValue<string>()),
            _ => throw new InvalidDataException($"material \"{name}\" names no \"shader\""),
        };
        var m = new Material(shader) { name = name };
        // A string must parse as hex. An array needs three numbers, with alpha defaulting to 1:
        // [1, 0.5, 0] is opaque.
        if (o["colors"] is JsonObject colors)
            foreach (var (k, v) in colors)
                m.SetColor(k, v is JsonValue hv && hv.TryGetValue<string>(out var hex) && Color.TryParseHex(hex, out var c) ? c
                    : v is JsonArray ca ? new Color(F(ca, 0), F(ca, 1), F(ca, 2), ca.Count > 3 ? F(ca, 3) : 1f)
                    : throw new InvalidDataException($"material \"{name}\": colour \"{k}\" is neither \"#RRGGBB[AA]\" nor [r, g, b, a]"));
        if (o["floats"] is JsonObject floats)
            foreach (var (k, v) in floats) m.SetFloat(k, (float)v!.GetValue<double>());
        if (o["vectors"] is JsonObject vectors)
            foreach (var (k, v) in vectors) { var a = (JsonArray)v!; m.SetVector(k, new Vector4(F(a, 0), F(a, 1), F(a, 2), F(a, 3))); }
        // Entries without an "asset" value are skipped, but a named texture that cannot be found
        // fails the whole material.
        if (o["textures"] is JsonObject textures)
            foreach (var (k, v) in textures)
                if (v is JsonObject to && to["asset"] is JsonValue tn) m.SetTexture(k, (Texture)AssetResolver.Resolve(typeof(Texture2D), tn.GetValue<string>()));
        return m;
    }
}
