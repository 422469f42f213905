using System.Text.Json.Nodes;

namespace Stagehand.Engine.Assets;

/// <summary>
/// The asset "AssetBundleManifest" of a manifest bundle: every bundle of one content family by its
/// path ("desktop/ui/lobby.ab"), with the 128-bit hash of its file and the bundles it depends on.
/// JSON: <c>{"bundles": {"desktop/ui/lobby.ab": {"hash": "32 hex digits", "dependencies": ["desktop/ui/common.ab"]}}}</c>.
/// </summary>
[SharedAsset]
public sealed class BundleManifest
{
    /// <summary>The asset name under which a manifest bundle holds its manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    readonly Dictionary<string, (Hash128 hash, string[] deps)> bundles = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public string name = AssetName;

    /// <summary>Adds or replaces one bundle's record.</summary>
    public void Add(string bundle, Hash128 hash, IEnumerable<string> dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        if (!bundles.ContainsKey(bundle)) order.Add(bundle);
        bundles[bundle] = (hash, dependencies?.ToArray() ?? []);
    }

    /// <summary>Every bundle the manifest lists, in its order.</summary>
    public string[] GetAllAssetBundles() => order.ToArray();

    /// <summary>Whether the manifest lists <paramref name="bundle"/>.</summary>
    public bool Contains(string bundle) => bundle != null && bundles.ContainsKey(bundle);

    /// <summary>The bundles <paramref name="bundle"/> names itself; empty when it is not listed.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && bundles.TryGetValue(bundle, out var b) ? (string[])b.deps.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or through others, each once, a bundle's
    /// own needs before it. Bundles the manifest does not list are included as named, without theirs.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        void Visit(string b)
        {
            foreach (var d in GetDirectDependencies(b))
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                result.Add(d);
            }
        }
        if (bundle != null) Visit(bundle);
        return result.ToArray();
    }

    /// <summary>A chain of dependencies that leads from <paramref name="bundle"/> back to itself ("a -> b -> a"), or null.</summary>
    public string FindCycle(string bundle)
    {
        var path = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        bool Walk(string b)
        {
            path.Add(b);
            foreach (var d in GetDirectDependencies(b))
            {
                if (d == bundle) { path.Add(d); return true; }
                if (done.Add(d) && Walk(d)) return true;
            }
            path.RemoveAt(path.Count - 1);
            return false;
        }
        return bundle != null && Walk(bundle) ? string.Join(" -> ", path) : null;
    }

    /// <summary>The hash recorded for <paramref name="bundle"/>; all zero when it is not listed.</summary>
    public Hash128 GetAssetBundleHash(string bundle) => bundle != null && bundles.TryGetValue(bundle, out var b) ? b.hash : default;

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> with the reason when the JSON is not one.</summary>
    public static BundleManifest FromJson(string json)
    {
        JsonNode doc;
        try { doc = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException ex) { throw new InvalidDataException($"the manifest is not valid JSON: {ex.Message}"); }
        if (doc?["bundles"] is not JsonObject list) throw new InvalidDataException("the manifest has no \"bundles\" object");
        var m = new BundleManifest();
        foreach (var (bundle, node) in list)
        {
            if (node is not JsonObject rec || rec["hash"] is not JsonValue hv || !hv.TryGetValue<string>(out var hex) || !Hash128.TryParse(hex, out var hash))
                throw new InvalidDataException($"the manifest's entry \"{bundle}\" needs a \"hash\" of 32 hex digits");
            var deps = new List<string>();
            if (rec["dependencies"] is JsonArray da)
                foreach (var d in da)
                    deps.Add(d is JsonValue dv && dv.TryGetValue<string>(out var s) && s.Length > 0 ? s
                        : throw new InvalidDataException($"the manifest's entry \"{bundle}\" has a dependency that is not a bundle name"));
            m.Add(bundle, hash, deps);
        }
        return m;
    }

    /// <summary>The manifest as JSON text, bundles in their order.</summary>
    public string ToJson()
    {
        var list = new JsonObject();
        foreach (var b in order)
        {
            var (hash, deps) = bundles[b];
            list[b] = new JsonObject { ["hash"] = hash.ToString(), ["dependencies"] = new JsonArray(deps.Select(d => (JsonNode)d).ToArray()) };
        }
        return new JsonObject { ["bundles"] = list }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public override string ToString() => $"BundleManifest ({order.Count} bundles)";
}
