namespace XHttp;

/// <summary>The caller's context of one queued request (its <see cref="RequestState.userData"/>), used by the hot update and the script HTTP facade.</summary>
public class DownloadInfo
{
    /// <summary>Full URL requested: <see cref="uri"/> + <see cref="filePath"/>, without any cache-busting query.</summary>
    public string url = "";
    /// <summary>Base URL given by the caller.</summary>
    public string uri = "";
    /// <summary>Relative path: appended to <see cref="uri"/> to form <see cref="url"/>, and where a download is saved in the write directory.</summary>
    public string filePath = "";
    /// <summary>Expected size in bytes (hot update only).</summary>
    public long contentSize;
    /// <summary>Expected MD5, 32 lowercase hexadecimal characters (hot update only).</summary>
    public string md5 = "";
    /// <summary>Global script function called on success.</summary>
    public string onDownSuccessStr = "";
    /// <summary>Global script function called on progress.</summary>
    public string onDowningStr = "";
    /// <summary>Global script function called on failure.</summary>
    public string onDownErrorStr = "";
}
