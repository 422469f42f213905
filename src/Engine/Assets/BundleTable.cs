using System.Text.Json.Nodes;

namespace Stagehand.Engine.Assets;

/// <summary>One asset of a bundle: its stable name, kind, the archive entry that holds it and its options.</summary>
public sealed class BundleEntry
{
    public string name;
    public AssetKind kind;
    /// <summary>The archive entry with the asset's bytes; null for a sprite cut from another entry's texture.</summary>
    public string file;
    /// <summary>Kind-specific settings: a sprite's "texture", "rect", "pivot", "border", "pixelsPerUnit".</summary>
    public JsonObject options = new();

    /// <summary>The part of the name after its last "/".</summary>
    public string shortName => name[(name.LastIndexOf('/') + 1)..];
}

/// <summary>
/// The asset table of a bundle, the archive entry <see cref="EntryName"/>:
/// <c>{"format": 1, "assets": [{"name": "ui/art/panel", "kind": "texture", "file": "assets/ui/art/panel.png", "border": [l, b, r, t]}, ...]}</c>.
/// Entry paths are checked: relative, "/"-separated, no "." or ".." parts, inside the archive.
/// </summary>
public sealed class BundleTable
{
    /// <summary>The name of the table's entry in the archive.</summary>
    public const string EntryName = "bundle.json";
    /// <summary>The table format this engine reads and writes.</summary>
    public const int Format = 1;

    public readonly List<BundleEntry> assets = new();

    /// <summary>Reads a table; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static BundleTable Parse(string json)
    {
        JsonNode doc;
        try { doc = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException ex) { throw new InvalidDataException($"its asset table is not valid JSON: {ex.Message}"); }
        if (doc is not JsonObject root) throw new InvalidDataException("its asset table is not a JSON object");
        if (root["format"] is not JsonValue fv || !fv.TryGetValue<int>(out int format) || format != Format)
            throw new InvalidDataException($"its asset table has format {root["format"]?.ToJsonString() ?? "none"}; this engine reads format {Format}");
        if (root["assets"] is not JsonArray list) throw new InvalidDataException("its asset table has no \"assets\" array");
        var table = new BundleTable();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in list)
        {
            if (node is not JsonObject o) throw new InvalidDataException("its asset table has an entry that is not an object");
            var e = new BundleEntry();
            e.name = Str(o, "name") ?? throw new InvalidDataException("its asset table has an entry without a \"name\"");
            if (!names.Add(e.name)) throw new InvalidDataException($"its asset table names \"{e.name}\" twice");
            var kind = Str(o, "kind");
            e.kind = AssetKinds.Parse(kind) ?? throw new InvalidDataException($"asset \"{e.name}\" has an unknown kind \"{kind}\"");
            e.file = Str(o, "file");
            if (e.file != null) CheckEntryPath(e.file, $"asset \"{e.name}\"");
            else if (e.kind != AssetKind.Sprite) throw new InvalidDataException($"asset \"{e.name}\" names no \"file\"");
            foreach (var (k, v) in o)
                if (k is not ("name" or "kind" or "file")) e.options[k] = v?.DeepClone();
            table.assets.Add(e);
        }
        return table;
    }

    /// <summary>Throws unless <paramref name="path"/> is a plain relative path that stays inside an archive or folder.</summary>
    public static void CheckEntryPath(string path, string what)
    {
        if (!IsSafeRelativePath(path)) throw new InvalidDataException($"{what} points outside the archive: \"{path}\"");
    }

    /// <summary>True for a non-empty "/"-separated relative path without ".", ".." or empty parts, drive letters or backslashes.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path[0] == '/') return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>The table as JSON text.</summary>
    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var e in assets)
        {
            var o = new JsonObject { ["name"] = e.name, ["kind"] = AssetKinds.Key(e.kind) };
            if (e.file != null) o["file"] = e.file;
            foreach (var (k, v) in e.options) o[k] = v?.DeepClone();
            list.Add(o);
        }
        return new JsonObject { ["format"] = Format, ["assets"] = list }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
}
