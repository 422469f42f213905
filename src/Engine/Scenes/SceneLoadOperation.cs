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
