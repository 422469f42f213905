using System.IO.Compression;
using System.Text;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Assets;

/// <summary>
/// A loaded bundle file (".ab"): a ZIP archive with an asset table (<see cref="BundleTable"/>) and the
/// assets' files. Opening checks the archive whole (a ZIP, every entry and table path inside it, the
/// table complete) and reads its entries into memory; assets are decoded on first request, off the
/// main thread for the asynchronous forms, and each name gives the same object until the bundle is
/// unloaded. Loaded bundles serve asset references of scenes and prefabs (<see cref="AssetResolver"/>).
/// </summary>
public sealed class AssetBundle
{
    static readonly object registryGate = new();
    static readonly List<AssetBundle> loaded = new();

    readonly BundleTable table;
    readonly Dictionary<string, byte[]> files;
    readonly Dictionary<string, Task<object>> decoded = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool unloaded;

    /// <summary>The bundle's path as it was loaded ("desktop/ui/lobby.ab").</summary>
    public string name { get; }
    AssetBundle(string name, BundleTable table, Dictionary<string, byte[]> files)
    {
        this.name = name; this.table = table; this.files = files;
    }

    /// <summary>Opens a bundle file's bytes and adds it to the loaded bundles; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Register(Open(new MemoryStream(data, writable: false), name));
    }

    static AssetBundle Register(AssetBundle b)
    {
        lock (registryGate)
        {
            if (loaded.Any(x => x.name == b.name)) throw new InvalidOperationException($"bundle {b.name} is already loaded");
            loaded.Add(b);
        }
        return b;
    }

    /// <summary>The same as <see cref="LoadFromMemory"/> on a worker thread; a routine can wait for the request.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string name) =>
        new(Task.Run(() => LoadFromMemory(data, name)));

    /// <summary>Reads and opens a bundle file.</summary>
    public static AssetBundle LoadFromFile(string path, string name = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"bundle file not found: {path}", path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return Register(Open(file, name ?? path));
    }

    /// <summary>The bundles loaded now, oldest first.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (registryGate) return loaded.ToArray(); }

    /// <summary>Unloads every loaded bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    static AssetBundle Open(Stream data, string name)
    {
        string Fault(string why) => $"bundle {name}: {why}";
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: true);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (!BundleTable.IsSafeRelativePath(entry.FullName))
                    throw new InvalidDataException(Fault($"its entry \"{entry.FullName}\" points outside the archive"));
                if (entry.Length > int.MaxValue) throw new InvalidDataException(Fault($"its entry \"{entry.FullName}\" is too large"));
                var bytes = new byte[entry.Length];
                using (var s = entry.Open()) s.ReadExactly(bytes);
                files[entry.FullName] = bytes;
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("bundle ", StringComparison.Ordinal))
        {
            throw new InvalidDataException(Fault($"not a readable ZIP archive ({ex.Message})"));
        }
        catch (EndOfStreamException) { throw new InvalidDataException(Fault("an entry of the archive is cut short")); }
        if (!files.TryGetValue(BundleTable.EntryName, out var tableBytes)) throw new InvalidDataException(Fault($"it has no asset table \"{BundleTable.EntryName}\""));
        BundleTable table;
        try { table = BundleTable.Parse(Encoding.UTF8.GetString(tableBytes)); }
        catch (InvalidDataException ex) { throw new InvalidDataException(Fault(ex.Message)); }
        foreach (var e in table.assets)
        {
            if (e.file != null && !files.ContainsKey(e.file)) throw new InvalidDataException(Fault($"asset \"{e.name}\" names the entry \"{e.file}\", which the archive lacks"));
            if (e.file == null && (e.options["texture"]?.GetValue<string>() is not string t || !table.assets.Any(x => x.name == t && x.kind == AssetKind.Texture)))
                throw new InvalidDataException(Fault($"sprite \"{e.name}\" names no texture asset of the bundle"));
        }
        return new AssetBundle(name, table, files);
    }

    /// <summary>Whether the bundle holds an asset of that name (full or after its last "/") that can serve <paramref name="type"/> (null: any).</summary>
    public bool Contains(string assetName, Type type = null) => Find(assetName, type) != null;

    /// <summary>The full names of every asset but scenes.</summary>
    public string[] GetAllAssetNames() => table.assets.Where(e => e.kind != AssetKind.Scene).Select(e => e.name).ToArray();

    /// <summary>The full names of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths() => table.assets.Where(e => e.kind == AssetKind.Scene).Select(e => e.name).ToArray();

    /// <summary>
    /// The entry named <paramref name="assetName"/> that can serve <paramref name="type"/> (null: any):
    /// the full name first, else the one asset whose name ends in "/" + the given name.
    /// </summary>
    internal BundleEntry Find(string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        BundleEntry byShort = null;
        int shorts = 0;
        foreach (var e in table.assets)
        {
            if (!AssetKinds.Serves(e.kind, type)) continue;
            if (e.name == assetName) return e;
            if (e.shortName == assetName) { byShort = e; shorts++; }
        }
        return shorts == 1 ? byShort : null;
    }

    /// <summary>The asset, decoded now; null (with the reason logged) when it is not in the bundle or cannot be read.</summary>
    public object LoadAsset(string assetName, Type type = null)
    {
        var task = Request(assetName, type, inline: true);
        if (task == null) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or FileNotFoundException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The typed form of <see cref="LoadAsset(string, Type)"/>.</summary>
    public T LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Decodes the asset on a worker thread; the request's <c>asset</c> is null when it is missing or unreadable.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type = null) => new(Request(assetName, type, inline: false), $"{name}: {assetName}");

    /// <summary>The JSON text of a scene of the bundle by its name (full or short), or null.</summary>
    public string SceneText(string sceneName)
    {
        var e = Find(sceneName, null);
        return e?.kind == AssetKind.Scene && !unloaded ? Encoding.UTF8.GetString(files[e.file]) : null;
    }

    Task<object> Request(string assetName, Type type, bool inline)
    {
        if (unloaded) return Task.FromException<object>(new InvalidOperationException($"bundle {name} was unloaded; \"{assetName}\" cannot be loaded from it"));
        var e = Find(assetName, type);
        if (e == null || e.kind == AssetKind.Scene) return null;
        bool asSprite = type == typeof(Sprite) && e.kind == AssetKind.Texture;
        return Decoded(e, asSprite, inline);
    }

    // Each asset is decoded once: on a worker for the asynchronous forms, on the caller's thread otherwise.
    Task<object> Decoded(BundleEntry e, bool asSprite, bool inline)
    {
        string key = asSprite ? e.name + "\n#sprite" : e.name;
        Task<object> t;
        lock (gate)
        {
            if (decoded.TryGetValue(key, out t)) return t;
            decoded[key] = t = new Task<object>(() => Decode(e, asSprite));
        }
        if (inline) t.RunSynchronously(TaskScheduler.Default);
        else t.Start(TaskScheduler.Default);
        return t;
    }

    object Decode(BundleEntry e, bool asSprite)
    {
        object asset;
        if (asSprite || (e.kind == AssetKind.Sprite && e.file == null))
        {
            var texEntry = asSprite ? e : Find(e.options["texture"]!.GetValue<string>(), typeof(Texture2D));
            var texture = (Texture2D)Decoded(texEntry, false, inline: true).GetAwaiter().GetResult();
            asset = AssetDecoder.SpriteOf(texture, e.name, e.options);
        }
        else asset = AssetDecoder.Decode(e.kind, e.name, files[e.file], e.options, ClipText);
        AssetResolver.Remember(asset, e.name);
        return asset;
    }

    string ClipText(string clipName)
    {
        var c = Find(clipName, typeof(Animation.AnimationClip));
        return c?.file == null ? null : Encoding.UTF8.GetString(files[c.file]);
    }

    /// <summary>
    /// Removes the bundle from the loaded ones. With <paramref name="unloadAllLoadedObjects"/> the assets
    /// already taken from it go too: the device copies of its textures and meshes are released at once
    /// and its prefabs refuse to make copies; without it they stay usable as they are.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Task<object>[] taken;
        lock (gate)
        {
            if (unloaded) return;
            unloaded = true;
            taken = decoded.Values.ToArray();
            decoded.Clear();
        }
        lock (registryGate) loaded.Remove(this);
        if (!unloadAllLoadedObjects) return;
        foreach (var t in taken)
        {
            if (!t.IsCompletedSuccessfully) continue;
            switch (t.Result)
            {
                case Texture2D tex: Renderer.ReleaseNow(tex); break;
                case Sprite s: Renderer.ReleaseNow(s.texture); break;
                case Mesh m: Renderer.ReleaseNow(m); break;
                case Prefab p: p.isLoaded = false; break;
            }
        }
    }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool isLoaded => !unloaded;

    public override string ToString() => $"AssetBundle {name} ({table.assets.Count} assets)";
}
