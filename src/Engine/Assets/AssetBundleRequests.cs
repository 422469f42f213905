namespace Stagehand.Engine.Assets;

/// <summary>A bundle being opened on a worker thread; a routine can yield it.</summary>
public sealed class AssetBundleCreateRequest : IAsyncWait
{
    readonly Task<AssetBundle> task;
    internal AssetBundleCreateRequest(Task<AssetBundle> task) { this.task = task; }

    public bool IsDone => task.IsCompleted;
    /// <summary>0 while the archive is read, 1 when done.</summary>
    public float progress => IsDone ? 1f : 0f;
    /// <summary>The bundle, or null while running and when it could not be opened (see <see cref="error"/>).</summary>
    public AssetBundle assetBundle => task.IsCompletedSuccessfully ? task.Result : null;
    /// <summary>Why the bundle could not be opened, or null.</summary>
    public string error => task.IsFaulted ? task.Exception!.GetBaseException().Message : null;
}

/// <summary>An asset being decoded on a worker thread; a routine can yield it.</summary>
public sealed class AssetBundleRequest : IAsyncWait
{
    readonly Task<object> task;
    readonly string what;
    bool reported;
    internal AssetBundleRequest(Task<object> task, string what) { this.task = task; this.what = what; }

    /// <summary>True at once for a name the bundle does not hold.</summary>
    public bool IsDone => task == null || task.IsCompleted;
    public float progress => IsDone ? 1f : 0f;
    /// <summary>The asset; null while running, for a missing name and for one that could not be read (logged once).</summary>
    public object asset
    {
        get
        {
            if (task == null || !task.IsCompleted) return null;
            if (task.IsCompletedSuccessfully) return task.Result;
            if (!reported) { reported = true; Log.Error(task.Exception!.GetBaseException().Message); }
            return null;
        }
    }
    /// <summary>Why the asset could not be read, or null.</summary>
    public string error => task is { IsFaulted: true } ? task.Exception!.GetBaseException().Message : task == null ? $"no asset {what}" : null;
}
