/*
 * Turns a bundle map and a folder of assets into bundle files plus one manifest bundle per content
 * family. Build does the work in passes that depend on their order: it matches map entries to
 * files, indexes the names those files provide, reads the bytes and collects dependencies, rejects
 * cycles, and only then writes. The Source objects carry each file's state from pass to pass, and
 * the bundle hashes gathered while writing feed the manifests at the end. Problems with the map or
 * the assets it names are raised as ToolException, which the command line prints as a message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Stagehand.Engine.Assets;

namespace Stagehand.ContentTool;

/// <summary>
/// Builds bundles from a folder of assets and its bundle map (<c>bundles.json</c>):
/// <c>{"platform": "desktop", "bundles": {"ui/lobby.ab": ["ui/lobby/", "ui/art/panel.png"]},
/// "assets": {"ui/art/panel.png": {"border": [14, 14, 14, 14]}, "ui/art/icons.png": {"sprites": {"ping": [0, 0, 16, 16]}}}}</c>.
/// A map entry names a file or, ending in "/", every file below a folder. Dependencies between bundles
/// come from the <c>{"asset": name}</c> references of prefabs, scenes, materials and controllers; a
/// cycle of them is refused. Writes OUT/platform/bundle for each bundle and the manifest bundles
/// OUT/platform/scene_mf, ui_mf and role_mf, each bundle's hash the MD5 of its file.
/// </summary>
public static class BundleCommand
{
    /// <summary>The three content families: bundle path prefix and manifest bundle name.</summary>
    public static readonly (string prefix, string manifest)[] Families = { ("scene/", "scene_mf"), ("ui/", "ui_mf"), ("role/", "role_mf") };

    /// <summary>
    /// One mapped file. Its bytes stay null until the dependency pass of Build fills them, so
    /// nothing before that pass may use them.
    /// </summary>
    sealed class Source
    {
        /// <summary>
        /// The path below the asset folder with "/" separators, the asset name derived from it, and
        /// the bundle that owns it.
        /// </summary>
        public string rel, name, bundle;
        public AssetKind kind;
        /// <summary>
        /// The file's entry under "assets" in the map, or an empty object when it has none, so
        /// later passes need no null check.
        /// </summary>
        public JsonObject options;
        public byte[] bytes;
    }

    /// <summary>What one build wrote: bundle path (with platform) → (hash, dependencies, asset count).</summary>
    public sealed record Result(string Platform, IReadOnlyDictionary<string, (Hash128 hash, string[] deps, int assets)> Bundles);

    public static int Bundle(string inDir, string mapPath, string outDir, string platformOption, TextWriter stdout)
    {
        var r = Build(inDir, mapPath, outDir, platformOption, stdout);
        int assets = r.Bundles.Values.Sum(b => b.assets);
        stdout.WriteLine($"bundled {assets} assets into {r.Bundles.Count} bundles in {Path.Combine(Path.GetFullPath(outDir), r.Platform)}; manifests {string.Join(", ", Families.Select(f => f.manifest))}");
        return 0;
    }

    /// <summary>
    /// Everything up to the cycle check only reads, so a map refused by then leaves the output
    /// folder untouched.
    /// </summary>
    public static Result Build(string inDir, string mapPath, string outDir, string platformOption, TextWriter stdout)
    {
        if (!Directory.Exists(inDir)) throw new ToolException($"asset folder not found: {inDir}");
        mapPath ??= Path.Combine(inDir, "bundles.json");
        if (!File.Exists(mapPath)) throw new ToolException($"bundle map not found: {mapPath}");
        JsonObject map;
        // The cast gives null for a JSON array, a plain value or a literal null, so those reach
        // the throw as well. That ToolException passes the catch below, which takes only
        // JsonException.
        try { map = JsonNode.Parse(File.ReadAllText(mapPath)) as JsonObject ?? throw new ToolException($"{mapPath}: the bundle map must be a JSON object"); }
        catch (JsonException ex) { throw new ToolException($"{mapPath}: not valid JSON: {ex.Message}"); }
        string platform = platformOption ?? Str(map["platform"]) ?? throw new ToolException($"{mapPath}: no \"platform\" (or give --platform)");
        // The platform becomes both a folder and the first segment of the manifest paths, so a "/"
        // in it would add a folder level.
        if (!BundleTable.IsSafeRelativePath(platform) || platform.Contains('/')) throw new ToolException($"platform \"{platform}\" must be one plain folder name");
        if (map["bundles"] is not JsonObject bundles || bundles.Count == 0) throw new ToolException($"{mapPath}: no \"bundles\" object naming each bundle's files");
        var options = map["assets"] as JsonObject ?? new JsonObject();

        string root = Path.GetFullPath(inDir);
        string mapFull = Path.GetFullPath(mapPath);
        // The map itself is left out, so a folder entry that covers it does not try to bundle it.
        // Separators become "/" to match the map's entries on Windows too.
        var all = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFullPath(f) != mapFull)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        var sources = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var (bundle, entries) in bundles)
        {
            CheckBundleName(bundle);
            if (entries is not JsonArray patterns) throw new ToolException($"bundle {bundle}: expected an array of files and folders");
            foreach (var p in patterns)
            {
                string pattern = Str(p) ?? throw new ToolException($"bundle {bundle}: an entry is not a path");
                // The comparison is case-sensitive, and the final "/" is part of the prefix:
                // "ui/lobby/" takes "ui/lobby/a.png" but not "ui/lobby2/a.png".
                var matched = pattern.EndsWith('/') ? all.Where(f => f.StartsWith(pattern, StringComparison.Ordinal)).ToList() : all.Where(f => f == pattern).ToList();
                if (matched.Count == 0) throw new ToolException($"bundle {bundle}: \"{pattern}\" matches no file below {inDir}");
                foreach (var rel in matched)
                {
                    // A file may be matched once in the whole map. Overlapping entries are refused
                    // even inside one bundle, for example "ui/art/" beside "ui/art/panel.png".
                    if (sources.TryGetValue(rel, out var other)) throw new ToolException($"{rel} is mapped to two bundles: {other.bundle} and {bundle}");
                    var kind = AssetKinds.FromFileName(rel) ?? throw new ToolException($"{rel}: not a kind of asset a bundle can hold");
                    sources[rel] = new Source { rel = rel, name = AssetKinds.NameOf(rel), bundle = bundle, kind = kind, options = options[rel] as JsonObject ?? new JsonObject() };
                }
            }
        }
        // References go by asset name, not by path, so a name shared by two files would leave the
        // target of a reference ambiguous.
        foreach (var dup in sources.Values.GroupBy(s => s.name).Where(g => g.Count() > 1))
            throw new ToolException($"two files give the asset name \"{dup.Key}\": {string.Join(", ", dup.Select(s => s.rel))}");

        // Names a reference may use: every asset's, and the sprites cut from its image.
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources.Values)
        {
            byName[s.name] = s.bundle;
            // A sprite is addressed as the image's asset name, "/" and the sprite's name; the
            // write pass builds the same string for AddSprite, so the two must stay alike.
            if (s.options["sprites"] is JsonObject cut) foreach (var (sprite, _) in cut) byName[s.name + "/" + sprite] = s.bundle;
        }
        // Each bundle gets a set, even an empty one, so the lookups by bundle below cannot miss.
        // Sorting keeps the dependency order in the manifest stable.
        var deps = bundles.Select(b => b.Key).ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var s in sources.Values)
        {
            // Reading comes before the kind check because the write pass needs the bytes of all
            // kinds, not only of those that can hold references.
            s.bytes = Read(root, s);
            if (s.kind is not (AssetKind.Prefab or AssetKind.Scene or AssetKind.Material or AssetKind.Controller)) continue;
            foreach (var reference in References(s))
            {
                if (byName.TryGetValue(reference, out var target))
                {
                    // A reference within the same bundle is no dependency; recording it would make
                    // the bundle look like a cycle of its own.
                    if (target != s.bundle) deps[s.bundle].Add(target);
                }
                else if (!options.ContainsKey(reference))
                    stdout.WriteLine($"note: {s.rel} refers to \"{reference}\", which no bundle holds; it must be in the content folders");
            }
        }
        // Cycle only finds loops that lead back to its start, so each bundle has to be tried as
        // the start.
        foreach (var b in deps.Keys)
        {
            var cycle = Cycle(b, deps);
            if (cycle != null) throw new ToolException($"the bundles' dependencies form a cycle: {cycle}");
        }

        string platformDir = Path.Combine(Path.GetFullPath(outDir), platform);
        Directory.CreateDirectory(platformDir);
        var written = new Dictionary<string, (Hash128, string[], int)>(StringComparer.Ordinal);
        foreach (var (bundle, _) in bundles)
        {
            var w = new BundleWriter();
            int count = 0;
            foreach (var s in sources.Values.Where(s => s.bundle == bundle).OrderBy(s => s.rel, StringComparer.Ordinal))
            {
                // Read has converted meshes to binary glTF, so the entry's extension must follow:
                // "role/hero.gltf" is stored as "role/hero.glb".
                string entryPath = s.kind == AssetKind.Mesh ? Path.ChangeExtension(s.rel, ".glb") : s.rel;
                var e = w.Add(s.name, s.kind, entryPath, s.bytes);
                count++;
                foreach (var (k, v) in s.options)
                {
                    // A JSON node can have only one parent, so it is cloned before it joins the
                    // entry's options. A JSON null arrives here as a null reference, hence the
                    // "?.".
                    if (k != "sprites") { e.options[k] = v?.DeepClone(); continue; }
                    if (s.kind != AssetKind.Texture || v is not JsonObject sprites) throw new ToolException($"{s.rel}: \"sprites\" needs an image and an object of sprite rectangles");
                    foreach (var (spriteName, sv) in sprites)
                    {
                        var se = w.AddSprite(s.name + "/" + spriteName, s.name);
                        // An array is shorthand for the rectangle alone: [0, 0, 16, 16] becomes
                        // the option "rect". An object is copied key by key, which leaves room for
                        // other options.
                        if (sv is JsonArray rect) se.options["rect"] = rect.DeepClone();
                        else if (sv is JsonObject so) foreach (var (sk, sval) in so) se.options[sk] = sval?.DeepClone();
                        else throw new ToolException($"{s.rel}: sprite \"{spriteName}\" needs a rectangle [x, y, width, height]");
                        count++;
                    }
                }
            }
            var bytes = w.ToBytes();
            string file = Path.Combine(platformDir, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // The hash is taken from the same array that was written, so it matches the file on
            // disk.
            written[platform + "/" + bundle] = (Hash128.Compute(bytes), deps[bundle].Select(d => platform + "/" + d).ToArray(), count);
        }
        // Each family gets its manifest even when no bundle falls under it; that manifest is then
        // empty.
        foreach (var (prefix, manifestName) in Families)
        {
            var manifest = new BundleManifest();
            // The keys already include the platform, so the prefix tested is, for example,
            // "desktop/ui/".
            foreach (var (path, (hash, d, _)) in written)
                if (path.StartsWith(platform + "/" + prefix, StringComparison.Ordinal)) manifest.Add(path, hash, d);
            var w = new BundleWriter();
            w.Add(BundleManifest.AssetName, AssetKind.Manifest, "AssetBundleManifest.json", System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
            File.WriteAllBytes(Path.Combine(platformDir, manifestName), w.ToBytes());
        }
        return new Result(platform, written);
    }

    /// <summary>
    /// The family prefixes do not overlap, so a name that passes lands in exactly one manifest.
    /// </summary>
    static void CheckBundleName(string bundle)
    {
        if (!BundleTable.IsSafeRelativePath(bundle) || !bundle.EndsWith(".ab", StringComparison.Ordinal))
            throw new ToolException($"bundle name \"{bundle}\" must be a relative path inside the platform folder ending in \".ab\"");
        if (bundle != bundle.ToLowerInvariant()) throw new ToolException($"bundle name \"{bundle}\" must be lower case (scene switches lower-case the names they are given)");
        if (!Families.Any(f => bundle.StartsWith(f.prefix, StringComparison.Ordinal)))
            throw new ToolException($"bundle \"{bundle}\" must be below scene/, ui/ or role/, the folders the manifests cover");
    }

    /// <summary>
    /// Returns the bytes to store. Meshes are re-encoded as one GLB; other kinds are stored as they
    /// are on disk.
    /// </summary>
    static byte[] Read(string root, Source s)
    {
        string path = Path.Combine(root, s.rel);
        if (s.kind == AssetKind.Mesh)
        {
            try { return ModelRoot.Load(path).WriteGLB().ToArray(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { throw new ToolException($"{s.rel}: not a readable glTF model: {ex.Message}"); }
        }
        var bytes = File.ReadAllBytes(path);
        if (s.kind == AssetKind.Prefab)
        {
            // Parsed only to check it: the result is dropped, and a malformed prefab stops the
            // build here.
            try { Prefab.FromJson(System.Text.Encoding.UTF8.GetString(bytes), s.name); }
            catch (InvalidDataException ex) { throw new ToolException($"{s.rel}: {ex.Message}"); }
        }
        return bytes;
    }

    /// <summary>Every name that a JSON asset refers to with <c>{"asset": name}</c>.</summary>
    static IEnumerable<string> References(Source s)
    {
        JsonNode doc;
        try { doc = JsonNode.Parse(s.bytes); }
        catch (JsonException ex) { throw new ToolException($"{s.rel}: not valid JSON: {ex.Message}"); }
        // The set drops repeated names and fixes the order in which notes about missing ones are
        // printed.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonNode n)
        {
            switch (n)
            {
                case JsonObject o:
                    // An "asset" value that is not a string is no reference. The children are
                    // walked either way, so nested references are found at any depth.
                    if (o["asset"] is JsonValue v && v.TryGetValue<string>(out var name)) found.Add(name);
                    foreach (var (_, child) in o) Walk(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) Walk(child);
                    break;
            }
        }
        Walk(doc);
        return found;
    }

    /// <summary>
    /// Searches depth first for a way from start back to itself and returns it as text such as
    /// "ui/a.ab -&gt; ui/b.ab -&gt; ui/a.ab", or null when there is none.
    /// </summary>
    static string Cycle(string start, Dictionary<string, SortedSet<string>> deps)
    {
        var path = new List<string>();
        // Shared by all branches, so a bundle is explored once and a loop that bypasses start
        // still ends. With a -> b -> c -> b, starting at a gives null; starting at b reports the
        // loop.
        var done = new HashSet<string>();
        bool Walk(string b)
        {
            path.Add(b);
            foreach (var d in deps.GetValueOrDefault(b) ?? new SortedSet<string>())
            {
                if (d == start) { path.Add(d); return true; }
                if (done.Add(d) && Walk(d)) return true;
            }
            // A dead end is taken off again, so path holds only the current chain and prints as
            // the cycle itself.
            path.RemoveAt(path.Count - 1);
            return false;
        }
        return Walk(start) ? string.Join(" -> ", path) : null;
    }

    /// <summary>
    /// Gives null for a missing node, a non-string or an empty string, so callers handle all three
    /// with one "??".
    /// </summary>
    static string Str(JsonNode n) => n is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
}
