using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stagehand.Engine.Scenes;

/// <summary>
/// The build's scene list and scene switching of one <see cref="EngineContext"/>; scripts reach it
/// through <see cref="Scenes"/>. <c>scenes.json</c> in the packaged content lists the
/// scene files (paths relative to the content folder) in build-index order:
/// <c>{"scenes": ["scenes/loader.json", "scenes/start.json"]}</c>, and may name layers:
/// <c>"layers": {"8": "Props"}</c>. Loading replaces the active scene;
/// objects kept across loads stay. <see cref="LoadScene(int)"/> switches at the end of the current
/// frame (at once when no frame runs); <see cref="LoadSceneAsync(int)"/> reads the file in the background.
/// </summary>
public sealed class SceneList
{
    readonly List<string> buildList = new();
    string listRoot = "";
    readonly List<SceneLoadOperation> pending = new();
    readonly Dictionary<string, Task<JsonNode>> prefetched = new();
    bool inFrame;

    /// <summary>Extra places to find scenes by name, asked before the loaded bundles; returns the JSON text or null.</summary>
    public Func<string, string> ExtraSceneSource { get; set; }

    /// <summary>Raised after a scene became active.</summary>
    public event Action<Scene> sceneLoaded;

    public Scene activeScene => World.activeScene;
    public int sceneCountInBuildSettings => buildList.Count;

    /// <summary>Reads <c>scenes.json</c> from <paramref name="contentRoot"/>; a clear exception if it is missing or bad.</summary>
    public void LoadBuildList(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "scenes.json");
        if (!File.Exists(file)) throw new FileNotFoundException($"scene list not found: {file}");
        JsonNode doc;
        try { doc = JsonNode.Parse(File.ReadAllText(file)); }
        catch (JsonException ex) { throw new InvalidDataException($"scene list {file} is not valid JSON: {ex.Message}"); }
        if (doc?["scenes"] is not JsonArray arr) throw new InvalidDataException($"scene list {file} has no \"scenes\" array");
        var names = new List<(int, string)>();
        if (doc["layers"] is JsonNode ln)
        {
            if (ln is not JsonObject layers) throw new InvalidDataException($"scene list {file}: \"layers\" must map layer numbers to names");
            foreach (var (key, value) in layers)
            {
                if (!int.TryParse(key, out int layer) || (uint)layer >= LayerMask.Count || value is not JsonValue v || !v.TryGetValue<string>(out var name))
                    throw new InvalidDataException($"scene list {file}: layer entry \"{key}\" must be a number 0-{LayerMask.Count - 1} with a name");
                names.Add((layer, name));
            }
        }
        buildList.Clear();
        prefetched.Clear();
        foreach (var n in arr) buildList.Add(n?.ToString() ?? throw new InvalidDataException($"scene list {file} has an empty entry"));
        listRoot = contentRoot;
        foreach (var (layer, name) in names) LayerMask.SetLayerName(layer, name);
    }

    /// <summary>Sets the build list directly (tests).</summary>
    public void SetBuildList(string contentRoot, IEnumerable<string> files)
    {
        buildList.Clear();
        prefetched.Clear();
        buildList.AddRange(files);
        listRoot = contentRoot;
    }

    /// <summary>
    /// Starts reading the files of the first <paramref name="count"/> scenes of the build in the
    /// background (start-up does this while the window opens); the first load of each takes what was
    /// read, failures included, instead of reading the file again. The task ends when every read did.
    /// </summary>
    public Task PrefetchBuildScenes(int count)
    {
        var reads = new List<Task>();
        for (int i = 0; i < Math.Min(count, buildList.Count); i++)
        {
            var path = Path.Combine(listRoot, buildList[i]);
            if (!prefetched.TryGetValue(path, out var read)) prefetched[path] = read = Task.Run(() => ParseFile(path));
            reads.Add(read);
        }
        return Task.WhenAll(reads);
    }

    public SceneLoadOperation LoadScene(int buildIndex) => Begin(ResolveIndex(buildIndex), async: false);
    public SceneLoadOperation LoadScene(string name) => Begin(ResolveName(name), async: false);
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Begin(ResolveIndex(buildIndex), async: true);
    public SceneLoadOperation LoadSceneAsync(string name) => Begin(ResolveName(name), async: true);

    (string name, string path, int index, string json) ResolveIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex} (the build has {buildList.Count})");
        var path = Path.Combine(listRoot, buildList[buildIndex]);
        return (SceneName(path), path, buildIndex, null);
    }

    (string name, string path, int index, string json) ResolveName(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (SceneName(buildList[i]) == name || buildList[i] == name) return ResolveIndex(i);
        var json = ExtraSceneSource?.Invoke(name) ?? BundleScene(name);
        if (json != null) return (name, null, -1, json);
        throw new ArgumentException($"no scene named '{name}' in the build or in loaded bundles", nameof(name));
    }

    // The latest loaded bundle that holds a scene of that name.
    static string BundleScene(string name)
    {
        var bundles = Assets.AssetBundle.GetAllLoadedAssetBundles();
        for (int i = bundles.Length - 1; i >= 0; i--)
            if (bundles[i].SceneText(name) is string json) return json;
        return null;
    }

    static string SceneName(string path)
    {
        var f = Path.GetFileName(path);
        int dot = f.IndexOf('.');
        return dot > 0 ? f[..dot] : f;
    }

    SceneLoadOperation Begin((string name, string path, int index, string json) s, bool async)
    {
        var op = new SceneLoadOperation { sceneName = s.name, path = s.path, buildIndex = s.index };
        if (s.json != null) op.parse = async ? Task.Run(() => ParseText(s.json, s.name)) : Task.FromResult(ParseText(s.json, s.name));
        else if (prefetched.Remove(s.path, out var early)) op.parse = async ? early : Settled(early);
        else if (async) op.parse = Task.Run(() => ParseFile(s.path));
        else
        {
            try { op.parse = Task.FromResult(ParseFile(s.path)); }
            catch (Exception ex) { op.parse = Task.FromException<JsonNode>(ex); }
        }
        pending.Add(op);
        if (!inFrame && !async) FinishPendingLoads();
        return op;
    }

    // A load that switches at once waits for a prefetch still reading.
    static Task<JsonNode> Settled(Task<JsonNode> parse)
    {
        try { return Task.FromResult(parse.GetAwaiter().GetResult()); }
        catch (Exception ex) { return Task.FromException<JsonNode>(ex); }
    }

    static JsonNode ParseFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"scene file not found: {path}");
        return ParseText(File.ReadAllText(path), path);
    }

    static JsonNode ParseText(string json, string origin)
    {
        try { return JsonNode.Parse(json) ?? throw new InvalidDataException($"scene {origin} is empty"); }
        catch (JsonException ex) { throw new InvalidDataException($"scene {origin} is not valid JSON: {ex.Message}"); }
    }

    /// <summary>Marks the span of a frame: loads requested inside it switch at its end.</summary>
    internal void FrameBegins() => inFrame = true;

    /// <summary>Activates loads whose files are read; called at the end of each frame.</summary>
    internal void FinishPendingLoads()
    {
        inFrame = false;
        if (pending.Count == 0) return;
        foreach (var op in pending.ToArray())
        {
            if (!op.parse.IsCompleted) { op.progress = 0.5f * 0.9f; continue; }
            if (op.parse.IsFaulted)
            {
                pending.Remove(op);
                op.error = op.parse.Exception!.GetBaseException().Message;
                Log.Error($"scene load failed: {op.error}");
                op.Complete();
                continue;
            }
            op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            pending.Remove(op);
            Activate(op);
        }
    }

    void Activate(SceneLoadOperation op)
    {
        var doc = op.parse.Result;
        var scene = new Scene(op.sceneName) { buildIndex = op.buildIndex, path = op.path, loading = true };
        World.ReplaceActiveScene(scene);
        List<SceneObject> roots;
        try
        {
            roots = doc["objects"] is JsonArray arr ? SceneSerializer.ReadInto(scene, arr, op.path ?? op.sceneName) : new List<SceneObject>();
        }
        catch (Exception ex)
        {
            Log.Error($"scene {op.sceneName} could not be built: {ex.Message}");
            roots = new List<SceneObject>();
            op.error = ex.Message;
        }
        scene.loading = false;
        foreach (var r in roots.ToArray()) if (!r.destroyed) World.RefreshActive(r);
        op.Complete();
        try { sceneLoaded?.Invoke(scene); } catch (Exception ex) { Log.Error($"sceneLoaded handler failed: {ex}"); }
    }

    internal void Reset()
    {
        pending.Clear();
        prefetched.Clear();
        inFrame = false;
        buildList.Clear();
        ExtraSceneSource = null;
    }
}
