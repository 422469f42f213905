using System.Text;
using Core.Resource;
using XHttp;

/// <summary>
/// Script HTTP facade. Each function queues one request on <see cref="HttpRequestManager"/> for
/// <c>uri + filePath</c> and, when it ends, calls the global script function named by the script
/// (looked up at that moment; an empty name calls nothing). Failures call the error function with the
/// status (403 for every transfer failure) and the error text.
/// </summary>
public static class XHttpWaper
{
    static readonly SuccessCallback onRequestSuccess = OnRequestSuccess;
    static readonly ErrorCallback onRequestError = OnRequestError;
    static readonly SuccessCallback onDownSuccess = OnDownSuccess;
    static readonly ErrorCallback onDownError = OnDownError;
    static readonly DowningCallback onDowning = OnDowning;

    /// <summary>GETs <c>uri + filePath</c>; success calls <paramref name="onSuccessStr"/>(body as text), failure <paramref name="onErrorStr"/>(status, errStr).</summary>
    public static void request_get(string uri, string filePath, string onSuccessStr, string onErrorStr)
    {
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, "");
        HttpRequestManager.Instance.Get(info.url, onRequestSuccess, onRequestError, null, info);
    }

    /// <summary>POSTs <paramref name="postData"/> as the form field "key"; success calls <paramref name="onSuccessStr"/>(body as text).</summary>
    public static void request_post(string uri, string filePath, string onSuccessStr, string onErrorStr, string postData)
    {
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, "");
        HttpRequestManager.Instance.Post(info.url, postData, onRequestSuccess, onRequestError, null, info);
    }

    /// <summary>POSTs <paramref name="postBinary"/> as "application/octet-stream"; success calls <paramref name="onSuccessStr"/>(body as bytes).</summary>
    public static void request_post_binary(string uri, string filePath, string onSuccessStr, string onErrorStr, byte[] postBinary)
    {
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, "");
        HttpRequestManager.Instance.Post(info.url, postBinary, onRequestSuccess, onRequestError, null, info);
    }

    /// <summary>
    /// GETs <c>uri + filePath</c> and saves the body to <paramref name="filePath"/> in the write directory;
    /// success calls <paramref name="onSuccessStr"/>(saved), progress <paramref name="onDowning"/>(filePath) once per fixed step.
    /// </summary>
    public static void down(string uri, string filePath, string onSuccessStr, string onErrorStr, string onDowning)
    {
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, onDowning);
        HttpRequestManager.Instance.Get(info.url, onDownSuccess, onDownError, XHttpWaper.onDowning, info);
    }

    static DownloadInfo Info(string uri, string filePath, string onSuccessStr, string onErrorStr, string onDowningStr) => new()
    {
        uri = uri ?? "",
        filePath = filePath ?? "",
        url = uri + filePath,
        onDownSuccessStr = onSuccessStr ?? "",
        onDownErrorStr = onErrorStr ?? "",
        onDowningStr = onDowningStr ?? "",
    };

    static void OnRequestSuccess(RequestState req)
    {
        var info = (DownloadInfo)req.userData;
        if (string.IsNullOrEmpty(info.onDownSuccessStr)) return;
        object result = req.postBinary != null ? req.bytes.ToArray() : Text(req.bytes);
        Call(info.onDownSuccessStr, result);
    }

    static void OnRequestError(RequestState req) => CallError(req);

    static void OnDownError(RequestState req) => CallError(req);

    static void CallError(RequestState req)
    {
        var info = (DownloadInfo)req.userData;
        if (!string.IsNullOrEmpty(info.onDownErrorStr)) Call(info.onDownErrorStr, req.status, req.errStr);
    }

    static void OnDownSuccess(RequestState req)
    {
        var info = (DownloadInfo)req.userData;
        var body = new MemoryStream(req.bytes.ToArray());
        req.bytes.Clear();
        bool saved = FileUtil.Save(body, info.filePath);
        if (!string.IsNullOrEmpty(info.onDownSuccessStr)) Call(info.onDownSuccessStr, saved);
    }

    static void OnDowning(RequestState req, int down, long current, long total)
    {
        var info = (DownloadInfo)req.userData;
        if (!string.IsNullOrEmpty(info.onDowningStr)) Call(info.onDowningStr, info.filePath);
    }

    static string Text(List<byte> bytes)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes);
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // Looked up when the result arrives; a name that holds no function fails this pump step.
    static void Call(string name, params object[] args)
    {
        using var function = LuaEnvSingleton.Instance.GetFunction(name)
            ?? throw new InvalidOperationException($"[XHttpWaper] \"{name}\" is not a global function");
        function.Call(args);
    }
}
