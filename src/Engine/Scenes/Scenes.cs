using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stagehand.Engine.Scenes;

/// <summary>The progress of an asynchronous scene load; a routine can yield it.</summary>
public sealed class SceneLoadOperation : IAsyncWait
{
    internal Task<JsonNode> parse;
    internal string sceneName, path;
    internal int buildIndex;

    /// <summary>0 to 0.9 while the file is read; 1 once the scene is active.</summary>
    public float progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false, the load stops at 0.9 until set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>Why the load failed, or null.</summary>
    public string error { get; internal set; }
    /// <summary>Called once when the load ends (successfully or not).</summary>
    public event Action<SceneLoadOperation> completed;

    internal void Complete()
    {
        IsDone = true;
        progress = error == null ? 1f : progress;
        completed?.Invoke(this);
    }
}

/// <summary>
/// The build's scene list and scene switching. <c>scenes.json</c> in the packaged content lists the
/// scene files (paths relative to the content folder) in build-index order:
/// <c>{"scenes": ["scenes/loader.json", "scenes/start.json"]}</c>. Loading replaces the active scene;
/// objects kept across loads stay. <see cref="LoadScene(int)"/> switches at the end of the current
/// frame (at once when no frame runs); <see cref="LoadSceneAsync(int)"/> reads the file in the background.
/// </summary>
public static class Scenes
{
    static readonly List<string> buildList = new();
    static string listRoot = "";
    static readonly List<SceneLoadOperation> pending = new();
    static bool inFrame;

    /// <summary>Extra places to find scenes by name (asset bundles register here); returns the JSON text or null.</summary>
    public static Func<string, string> ExtraSceneSource { get; set; }

    /// <summary>Raised after a scene became active.</summary>
    public static event Action<Scene> sceneLoaded;

    public static Scene activeScene => World.activeScene;
    public static int sceneCountInBuildSettings => buildList.Count;

    /// <summary>Reads <c>scenes.json</c> from <paramref name="contentRoot"/>; a clear exception if it is missing or bad.</summary>
    public static void LoadBuildList(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "scenes.json");
        if (!File.Exists(file)) throw new FileNotFoundException($"scene list not found: {file}");
        JsonNode doc;
        try { doc = JsonNode.Parse(File.ReadAllText(file)); }
        catch (JsonException ex) { throw new InvalidDataException($"scene list {file} is not valid JSON: {ex.Message}"); }
        if (doc?["scenes"] is not JsonArray arr) throw new InvalidDataException($"scene list {file} has no \"scenes\" array");
        buildList.Clear();
        foreach (var n in arr) buildList.Add(n?.ToString() ?? throw new InvalidDataException($"scene list {file} has an empty entry"));
        listRoot = contentRoot;
    }

    /// <summary>Sets the build list directly (tests).</summary>
    public static void SetBuildList(string contentRoot, IEnumerable<string> files)
    {
        buildList.Clear();
        buildList.AddRange(files);
        listRoot = contentRoot;
    }

    public static SceneLoadOperation LoadScene(int buildIndex) => Begin(ResolveIndex(buildIndex), async: false);
    public static SceneLoadOperation LoadScene(string name) => Begin(ResolveName(name), async: false);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Begin(ResolveIndex(buildIndex), async: true);
    public static SceneLoadOperation LoadSceneAsync(string name) => Begin(ResolveName(name), async: true);

    static (string name, string path, int index, string json) ResolveIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex} (the build has {buildList.Count})");
        var path = Path.Combine(listRoot, buildList[buildIndex]);
        return (SceneName(path), path, buildIndex, null);
    }

    static (string name, string path, int index, string json) ResolveName(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (SceneName(buildList[i]) == name || buildList[i] == name) return ResolveIndex(i);
        var json = ExtraSceneSource?.Invoke(name);
        if (json != null) return (name, null, -1, json);
        throw new ArgumentException($"no scene named '{name}' in the build or in loaded bundles", nameof(name));
    }

    static string SceneName(string path)
    {
        var f = Path.GetFileName(path);
        int dot = f.IndexOf('.');
        return dot > 0 ? f[..dot] : f;
    }

    static SceneLoadOperation Begin((string name, string path, int index, string json) s, bool async)
    {
        var op = new SceneLoadOperation { sceneName = s.name, path = s.path, buildIndex = s.index };
        if (s.json != null) op.parse = Task.FromResult(ParseText(s.json, s.name));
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
    internal static void FrameBegins() => inFrame = true;

    /// <summary>Activates loads whose files are read; called at the end of each frame.</summary>
    internal static void FinishPendingLoads()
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

    static void Activate(SceneLoadOperation op)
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

    internal static void ResetForTests()
    {
        pending.Clear();
        inFrame = false;
        buildList.Clear();
        ExtraSceneSource = null;
    }
}
