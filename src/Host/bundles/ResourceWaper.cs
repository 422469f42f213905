using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Scripting;

/// <summary>
/// What scripts call for bundles and scenes: manifests, preloading, named assets and prefab copies,
/// scene switches and unloading. Arguments ending in "Str" name global script functions, looked up
/// when they are due (a missing one is skipped). A bundle that cannot be loaded is logged with the
/// reason and answers no callback (<c>PreLoadAB</c> still answers with the path).
/// </summary>
public static class ResourceWaper
{
    /// <summary>Loads the manifest bundle <paramref name="mfName"/> of <paramref name="platform"/>, then calls <paramref name="onInitStr"/>(mfName).</summary>
    public static void init(string platform, string mfName, string onInitStr) =>
        ResourcesManager.Instance.Initialize(platform, mfName, name => ScriptCall.IfFunction(onInitStr, name));

    /// <summary>Releases one reference of bundle <paramref name="abName"/>; true when it was unloaded.</summary>
    public static bool UnloadAssetBundle(string abName, bool isThorough) =>
        ResourcesManager.Instance.UnloadAssetBundle(abName, isThorough, false);

    /// <summary>
    /// Loads <paramref name="prefabName"/> from bundle <paramref name="abName"/> and calls
    /// <paramref name="onInstantiateStr"/>(copy, argParam, abName): a new copy of a prefab, any other
    /// asset as loaded, nil for a name the bundle does not hold.
    /// </summary>
    public static void Instantiate(string abName, string prefabName, string onInstantiateStr, object argParam)
    {
        ResourcesManager.Instance.LoadPrefab(abName, new[] { prefabName }, objs =>
        {
            if (objs.Length == 0) return;
            object first = objs[0] is Prefab prefab ? prefab.Instantiate() : objs[0];
            ScriptCall.IfFunction(onInstantiateStr, first, argParam, abName);
        });
    }

    /// <summary>Switches to scene <paramref name="sceneName"/> of bundle <paramref name="abName"/>; <paramref name="onProgressStr"/> (a function) gets the progress each frame.</summary>
    public static void InstantiateScene(string abName, string sceneName, string onInstantiateStr, Action<double> onProgressStr)
    {
        LuaFunction loaded = string.IsNullOrEmpty(onInstantiateStr) || !LuaEnvSingleton.HasInstance ? null : LuaEnvSingleton.Instance.GetFunction(onInstantiateStr);
        ScenesManager.Instance.CreateScene(abName, sceneName,
            _ => { using (loaded) loaded?.Call(); },
            onProgressStr == null ? null : p => onProgressStr(p),
            []);
    }

    /// <summary>Loads bundle <paramref name="abName"/> with its dependencies, then calls <paramref name="onCallbackStr"/>(platform + "/" + abName).</summary>
    public static void PreLoadAB(string abName, string onCallbackStr) =>
        ResourcesManager.Instance.PreLoadAssetsBundle(abName, path => ScriptCall.IfFunction(onCallbackStr, path));
}
