using System.Collections;
using Core;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

/// <summary>
/// Switches scenes from bundles, one at a time: the scene's bundle (with its dependencies) first
/// through <see cref="ResourcesManager"/>, then the engine's asynchronous load of the scene by name,
/// with the load's progress reported each frame and a callback when the scene is in.
/// </summary>
public sealed class ScenesManager : PersistentSingleton<ScenesManager>
{
    /// <summary>The engine's scene load, present while it runs.</summary>
    public SceneLoadOperation async_operation;
    /// <summary>Called once with <see cref="ActionParams"/> when the scene has loaded.</summary>
    public Action<object[]> onloaded;
    /// <summary>Called each frame of the engine's load with its progress, 0 to 1.</summary>
    public Action<double> onProgress;
    public object[] ActionParams;
    /// <summary>A scene switch is under way; further ones are refused.</summary>
    public bool isLoadingScene;

    /// <summary>Switches to scene <paramref name="sceneName"/> of bundle <paramref name="abName"/> (lower-cased, ".ab" added).</summary>
    public void CreateScene(string abName, string sceneName, Action<object[]> loadedCallback, Action<double> progressCallback, object[] actionParams)
    {
        if (isLoadingScene)
        {
            XDebug.LogWarning("正在加载其他场景!");
            return;
        }
        isLoadingScene = true;
        // Textures and meshes nobody holds any more give their device copies back at the next sweep.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: false);
        string bundle = abName.ToLowerInvariant() + ".ab";
        onloaded = loadedCallback;
        onProgress = progressCallback;
        ActionParams = actionParams;
        ResourcesManager.Instance.Queue(bundle, new ResourcesManager.LoadAssetRequest
        {
            assetType = typeof(object), assetNames = [sceneName], isScene = true,
            sharpFunc = _ => StartRoutine(LoadScene(sceneName)),
            // Without this the manager would stay busy for good and refuse every later switch.
            onFailed = () =>
            {
                Log.Error($"[ScenesManager] scene {sceneName} is not loaded: its bundle {bundle} could not be loaded");
                Finish();
            },
        });
    }

    /// <summary>The engine's asynchronous load of the scene by name, replacing the current one.</summary>
    public IEnumerator LoadScene(string scene_name)
    {
        try { async_operation = Scenes.LoadSceneAsync(scene_name); }
        catch (ArgumentException ex)
        {
            Log.Error($"[ScenesManager] {ex.Message}");
            Finish();
            yield break;
        }
        yield return async_operation;
        var loaded = onloaded;
        var args = ActionParams;
        Finish();
        loaded?.Invoke(args);
    }

    void Finish()
    {
        isLoadingScene = false;
        async_operation = null;
        onloaded = null;
        onProgress = null;
    }

    protected override void OnUpdate()
    {
        if (isLoadingScene && async_operation != null && onProgress != null) onProgress(async_operation.progress);
    }
}
