namespace HotUpdate;

/// <summary>Why an update ended in <see cref="PROGRESS_TAG.UpdateFailed"/>; the screen tells the player which.</summary>
public enum UpdateFailure
{
    /// <summary>The run has not failed.</summary>
    None = 0,
    /// <summary>The content server could not be reached, or a transfer broke off or stalled.</summary>
    Network = 1,
    /// <summary>What the server sent was refused: a checksum, a module or list signature, or a file name.</summary>
    Content = 2,
    /// <summary>A downloaded file or the version files could not be written to the write folder.</summary>
    Save = 3,
}
