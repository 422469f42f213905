namespace HotUpdate;

/// <summary>What <see cref="UpdateMgr"/> reports to the update screen.</summary>
public enum PROGRESS_TAG
{
    /// <summary>Progress: the version check started. No info.</summary>
    CheckVersioning = 1,
    /// <summary>Progress: the download is about to start (no info), or a file count changed ([files done, files to download]).</summary>
    UpdateListing = 2,
    /// <summary>Progress: bytes received changed ([bytes received, bytes to download]).</summary>
    UpdatePregress = 3,
    /// <summary>Completion: the content is current; the game may be entered.</summary>
    UpdateOk = 4,
    /// <summary>Progress: the app is older than the lowest allowed version; a new install is needed. Final.</summary>
    ReInstall = 5,
    /// <summary>Progress: the version file or version list could not be fetched or read; it is being fetched again.</summary>
    NotNetwork = 6,
    /// <summary>Progress: the content server is in maintenance. Final.</summary>
    UploadLua = 7,
    /// <summary>
    /// Progress: the update gave up ([files done, files to download, <see cref="UpdateFailure"/>]): a file
    /// still failed after its retries, transfers kept failing, or the server's content was refused.
    /// Final until <see cref="UpdateMgr.startUpdate"/> is called again.
    /// </summary>
    UpdateFailed = 8,
    /// <summary>Progress: a content file failed and is fetched again, or a retried file arrived ([files being retried, retries allowed per file]).</summary>
    UpdateRetrying = 9,
}
