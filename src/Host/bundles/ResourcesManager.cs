using System.Collections;
using Core;
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Web;

/// <summary>
/// Loads asset bundles with their dependencies from the content roots (a bundle the hot update put
/// in the write folder wins, through <see cref="FileUtil.GetWWWFixPath"/>), serves named asset requests
/// from them, counts references and unloads. Manifests (one per content family: "scene_mf", "ui_mf",
/// "role_mf") give each bundle's dependencies and hash. Routines on the main thread drive the work;
/// files are read and bundles and assets decoded on worker threads, and the results are taken on the
/// main thread. A bundle that cannot be loaded is logged with the reason and not recorded.
/// </summary>
public sealed class ResourcesManager : PersistentSingleton<ResourcesManager>
{
    /// <summary>One request for named assets of a bundle.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType;
        public string[] assetNames;
        public Action<object[]> sharpFunc;
        public bool isScene;
        /// <summary>Host-internal: called instead of <see cref="sharpFunc"/> when the bundle could not be loaded.</summary>
        internal Action onFailed;
    }

    /// <summary>Loaded manifests by family key (platform + "/scene", "/ui", "/role", or "").</summary>
    public readonly Dictionary<string, BundleManifest> m_AssetBundleManifest_map = new();
    /// <summary>All bundle paths of each manifest, by family key.</summary>
    public readonly Dictionary<string, List<string>> m_AllManifest_map = new();
    /// <summary>Dependency lists recorded when a bundle load started.</summary>
    public readonly Dictionary<string, List<string>> m_Dependencies = new();
    /// <summary>Loaded bundles by path.</summary>
    public readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();
    /// <summary>Asset requests waiting for or being served from a bundle, by bundle path.</summary>
    public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();
    /// <summary>The platform folder name; set by <see cref="Initialize"/>.</summary>
    public string platform_str = "ios";

    // Paths whose file is being read now, so two routines never open the same bundle twice.
    readonly HashSet<string> reading = new();

    /// <summary>Loads the manifest bundle <paramref name="mfName"/> of <paramref name="platform"/>, stores its manifest under its family key, then calls <paramref name="initOK"/> with the name.</summary>
    public void Initialize(string platform, string mfName, Action<string> initOK)
    {
        platform_str = platform;
        LoadAsset<BundleManifest>(mfName, new[] { BundleManifest.AssetName }, objs =>
        {
            if (objs.Length == 0 || objs[0] is not BundleManifest manifest)
            {
                Log.Error($"[ResourcesManager] manifest bundle {GetRealAssetPath(mfName)} holds no \"{BundleManifest.AssetName}\"");
                return;
            }
            string key = FamilyKey(mfName);
            m_AssetBundleManifest_map[key] = manifest;
            m_AllManifest_map[key] = manifest.GetAllAssetBundles().ToList();
            initOK?.Invoke(mfName);
        }, false);
    }

    string FamilyKey(string mfName) => mfName switch
    {
        "scene_mf" => platform_str + "/scene",
        "ui_mf" => platform_str + "/ui",
        "role_mf" => platform_str + "/role",
        _ => "",
    };

    /// <summary>One prefab of bundle <paramref name="abName"/> (another asset of that name when there is no prefab); a scene request loads the bundle and answers an empty array.</summary>
    public void LoadPrefab(string abName, string assetName, Action<object[]> func, bool isScene) =>
        LoadAsset<Prefab>(abName, new[] { assetName }, func, isScene);

    /// <summary>Several prefabs (or other assets) of bundle <paramref name="abName"/>, answered together in their order.</summary>
    public void LoadPrefab(string abName, string[] assetNames, Action<object[]> func) => LoadAsset<Prefab>(abName, assetNames, func, false);

    /// <summary>Loads the assets without telling anyone (they count as a use of the bundle).</summary>
    public void LoadPrefab(string abName, string[] assetNames) => LoadAsset<Prefab>(abName, assetNames, null, false);

    /// <summary>Queues a request for assets of kind <typeparamref name="T"/> of bundle <paramref name="mfName"/>; a name with no asset of that kind takes one of any kind.</summary>
    public void LoadAsset<T>(string mfName, string[] assetNames, Action<object[]> action, bool isScene) where T : class =>
        Queue(mfName, new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames ?? [], sharpFunc = action, isScene = isScene });

    internal void Queue(string abName, LoadAssetRequest request)
    {
        string path = GetRealAssetPath(abName);
        if (m_LoadRequests.TryGetValue(path, out var list))
        {
            list.Add(request);
            return;
        }
        m_LoadRequests[path] = new List<LoadAssetRequest> { request };
        StartRoutine(OnLoadAsset(path, request.assetType));
    }

    IEnumerator OnLoadAsset(string abName, Type type)
    {
        if (GetLoadedAssetBundle(abName) == null)
        {
            yield return OnLoadAssetBundle(abName, type, null);
            if (GetLoadedAssetBundle(abName) == null)
            {
                if (m_LoadRequests.Remove(abName, out var failed))
                    foreach (var r in failed) Guard(r.onFailed);
                Log.Error("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(abName, out var list)) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = new List<object>();
            if (!request.isScene)
            {
                foreach (var assetName in request.assetNames)
                {
                    // The bundle may have been released meanwhile by a thorough unload elsewhere.
                    var bundle = m_LoadedAssetBundles.TryGetValue(abName, out var live) ? live.m_AssetBundle : null;
                    if (bundle == null) { result.Add(null); continue; }
                    var wanted = request.assetType == typeof(object) ? null : request.assetType;
                    var load = bundle.LoadAssetAsync(assetName, wanted != null && bundle.Contains(assetName, wanted) ? wanted : null);
                    yield return load;
                    result.Add(load.asset);
                }
            }
            var callback = request.sharpFunc;
            request.sharpFunc = null;
            if (callback != null) Guard(() => callback(result.ToArray()));
            if (m_LoadedAssetBundles.TryGetValue(abName, out var info)) info.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    // A callback's failure is the caller's error: logged, and the other requests are still served.
    static void Guard(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Error($"[ResourcesManager] a load callback failed: {ex.Message}"); }
    }

    IEnumerator OnLoadAssetBundle(string abName, Type type, Action<string> onCallback)
    {
        string url = FileUtil.GetWWWFixPath(abName);
        if (type != typeof(BundleManifest))
        {
            var cycle = FindCycle(abName);
            if (cycle != null)
            {
                Log.Error($"[ResourcesManager] bundle {abName} is not loaded: its dependencies form a cycle ({cycle})");
                onCallback?.Invoke(abName);
                yield break;
            }
            foreach (var dep in GetAllDependenciesByName(abName))
            {
                if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded)) loaded.m_ReferencedCount++;
                else if (!m_LoadRequests.ContainsKey(dep)) yield return OnLoadAssetBundle(dep, type, null);
            }
        }
        while (reading.Contains(abName)) yield return null;
        if (!m_LoadedAssetBundles.ContainsKey(abName))
        {
            reading.Add(abName);
            try
            {
                var request = WebRequest.Get(url);
                yield return request;
                if (request.error != null) Log.Error($"[ResourcesManager] bundle {abName} could not be read: {request.error}");
                else
                {
                    var bytes = request.bytes;
                    var expected = GetAssetBundleHashByName(abName);
                    var open = Task.Run(() => Open(bytes, abName, expected));
                    yield return new WaitUntil(() => open.IsCompleted);
                    if (open.IsCompletedSuccessfully) m_LoadedAssetBundles[abName] = new AssetBundleInfo(open.Result);
                    else Log.Error($"[ResourcesManager] {open.Exception!.GetBaseException().Message}");
                }
            }
            finally { reading.Remove(abName); }
        }
        onCallback?.Invoke(abName);
    }

    static AssetBundle Open(byte[] bytes, string abName, Hash128 expected)
    {
        if (expected.isValid)
        {
            var actual = Hash128.Compute(bytes);
            if (actual != expected) throw new InvalidDataException($"bundle {abName}: its hash {actual} is not the manifest's {expected}");
        }
        return AssetBundle.LoadFromMemory(bytes, abName);
    }

    string FindCycle(string abName)
    {
        foreach (var (key, manifest) in m_AssetBundleManifest_map)
            if (abName.StartsWith(key, StringComparison.Ordinal)) return manifest.FindCycle(abName);
        return null;
    }

    /// <summary>Loads bundle <paramref name="abName"/> with its dependencies, then calls <paramref name="onCallback"/> with its path (at once when it is loaded).</summary>
    public void PreLoadAssetsBundle(string abName, Action<string> onCallback)
    {
        string path = GetRealAssetPath(abName);
        if (GetLoadedAssetBundle(path) != null)
        {
            onCallback?.Invoke(path);
            return;
        }
        StartRoutine(OnLoadAssetBundle(path, typeof(object), onCallback));
    }

    /// <summary>The record of a loaded bundle; null when it or one of its recorded dependencies is not loaded.</summary>
    public AssetBundleInfo GetLoadedAssetBundle(string abName)
    {
        if (abName == null || !m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return info;
    }

    /// <summary>The dependencies of <paramref name="abName"/> from the first manifest whose key begins its path; recorded for its unload.</summary>
    public List<string> GetAllDependenciesByName(string abName)
    {
        foreach (var (key, manifest) in m_AssetBundleManifest_map)
        {
            if (!abName.StartsWith(key, StringComparison.Ordinal)) continue;
            var deps = manifest.GetAllDependencies(abName).ToList();
            m_Dependencies[abName] = deps;
            return deps;
        }
        return new List<string>();
    }

    /// <summary>The 128-bit hash of the bundle from the first manifest whose key begins its path; all zero when none does.</summary>
    public Hash128 GetAssetBundleHashByName(string abName)
    {
        foreach (var (key, manifest) in m_AssetBundleManifest_map)
            if (abName.StartsWith(key, StringComparison.Ordinal)) return manifest.GetAssetBundleHash(abName);
        return default;
    }

    /// <summary>Releases one reference of the bundle and of its recorded dependencies; true when the bundle itself was unloaded.</summary>
    public bool UnloadAssetBundle(string abName, bool isThorough, bool isRealAssetPath)
    {
        string path = isRealAssetPath ? abName : GetRealAssetPath(abName);
        bool result = UnloadAssetBundleInternal(path, isThorough);
        UnloadDependencies(path, isThorough);
        return result;
    }

    bool UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null) return false;
        if (--info.m_ReferencedCount > 0) return false;
        if (m_LoadRequests.ContainsKey(abName)) return false;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        return true;
    }

    void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.Remove(abName, out var deps)) return;
        foreach (var d in deps) UnloadAssetBundleInternal(d, isThorough);
    }

    /// <summary>Releases one reference of the manifests and of every loaded bundle, thoroughly; bundles still in use stay.</summary>
    public void UnloadAllAssetBundle(bool isThorough)
    {
        foreach (var mf in new[] { "scene_mf", "ui_mf", "role_mf" }) UnloadAssetBundle(mf, true, false);
        foreach (var key in m_AssetBundleManifest_map.Keys.ToList())
        {
            Log.Info("xiezai ziyuan  33333：：：：：：；" + key);
            bool ok = UnloadAssetBundleInternal(key, true);
            UnloadDependencies(key, true);
            Log.Info("is ok：：：：：：；" + (ok ? "True" : "False"));
        }
        foreach (var key in m_AllManifest_map.Keys.ToList())
        {
            Log.Info("xiezai ziyuan  4444444444：：：：：：；" + key);
            bool ok = UnloadAssetBundleInternal(key, true);
            UnloadDependencies(key, true);
            Log.Info("is ok：：：：：：；" + (ok ? "True" : "False"));
        }
        var paths = new List<string>();
        foreach (var p in m_LoadedAssetBundles.Keys)
        {
            Log.Info("xiezai ziyuan  55555555：：：：：：；" + p);
            paths.Add(p);
        }
        foreach (var p in paths)
        {
            bool ok = UnloadAssetBundleInternal(p, true);
            UnloadDependencies(p, true);
            Log.Info("is ok：：：：：：；" + p + "  " + (ok ? "True" : "False"));
        }
    }

    /// <summary><see cref="platform_str"/> + "/" + <paramref name="abName"/>.</summary>
    public string GetRealAssetPath(string abName) => platform_str + "/" + abName;
}
