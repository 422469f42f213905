namespace Stagehand.Engine.Scenes;

/// <summary>
/// The build's scene list and scene switching, as scripts and the host use them: the
/// <see cref="SceneList"/> of the current <see cref="EngineContext"/>.
/// </summary>
public static class Scenes
{
    static SceneList S => EngineContext.Current.Scenes;

    /// <inheritdoc cref="SceneList.ExtraSceneSource"/>
    [ScriptHidden]
    public static Func<string, string> ExtraSceneSource { get => S.ExtraSceneSource; set => S.ExtraSceneSource = value; }

    /// <inheritdoc cref="SceneList.sceneLoaded"/>
    public static event Action<Scene> sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    /// <inheritdoc cref="SceneList.activeScene"/>
    public static Scene activeScene => S.activeScene;
    /// <inheritdoc cref="SceneList.sceneCountInBuildSettings"/>
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;

    /// <inheritdoc cref="SceneList.LoadBuildList(string)"/>
    [ScriptHidden]
    public static void LoadBuildList(string contentRoot) => S.LoadBuildList(contentRoot);
    /// <inheritdoc cref="SceneList.SetBuildList(string, IEnumerable{string})"/>
    [ScriptHidden]
    public static void SetBuildList(string contentRoot, IEnumerable<string> files) => S.SetBuildList(contentRoot, files);

    /// <inheritdoc cref="SceneList.PrefetchBuildScenes(int)"/>
    [ScriptHidden]
    public static Task PrefetchBuildScenes(int count) => S.PrefetchBuildScenes(count);

    /// <inheritdoc cref="SceneList.LoadScene(int)"/>
    public static SceneLoadOperation LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    /// <inheritdoc cref="SceneList.LoadScene(string)"/>
    public static SceneLoadOperation LoadScene(string name) => S.LoadScene(name);
    /// <inheritdoc cref="SceneList.LoadSceneAsync(int)"/>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    /// <inheritdoc cref="SceneList.LoadSceneAsync(string)"/>
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
}
