using System.Runtime.InteropServices;
using System.Text;
using XHttp;

namespace HotUpdate;

public partial class UpdateMgr
{
    // A transfer of the update that receives nothing for this long is given up.
    static TimeSpan IdleTimeout => TimeSpan.FromSeconds(BuildConfig.Current.ContentIdleTimeoutSeconds);

    /// <summary>
    /// Queues a GET of <paramref name="uri"/> + <paramref name="filePath"/> (with the cache-busting query);
    /// the body as UTF-8 text goes to <paramref name="onSuccess"/>, a failure's status to <paramref name="onError"/>.
    /// Replies after a new start or a reset are dropped.
    /// </summary>
    public void http_get(string uri, string filePath, Action<string> onSuccess, Action<int> onError) =>
        http_get(uri, filePath, onSuccess, (status, _) => onError(status));

    /// <summary>As the other form; the failure's text goes to <paramref name="onError"/> with its status.</summary>
    public void http_get(string uri, string filePath, Action<string> onSuccess, Action<int, string> onError)
    {
        var info = new DownloadInfo { uri = uri, filePath = filePath, url = uri + filePath };
        Action<RequestState> success = InRun<RequestState>(req => onSuccess(Encoding.UTF8.GetString(CollectionsMarshal.AsSpan(req.bytes))));
        Action<RequestState> error = InRun<RequestState>(req =>
        {
            XDebug.Log("下载失败" + filePath + "   错误状态：" + req.status + " ");
            onError(req.status, req.errStr);
        });
        HttpRequestManager.Instance.Get(info.url + getUrlTimeVersion(), req => success(req), req => error(req), null, info, IdleTimeout);
    }

    /// <summary>
    /// Queues a GET of the content file <paramref name="item"/> (its path followed by its MD5, with the
    /// cache-busting query) with progress reports once per fixed step.
    /// </summary>
    public void http_down(string uri, VersionItem item, Action<RequestState> onSuccess, Action<RequestState> onError, Action<RequestState> onProgress)
    {
        var info = new DownloadInfo { md5 = item.m, uri = uri, filePath = item.n, url = uri + ContentServerNames.ContentFile(item), contentSize = item.s };
        Action<RequestState> success = InRun(onSuccess), error = InRun(onError), progress = InRun(onProgress);
        HttpRequestManager.Instance.Get(info.url + getUrlTimeVersion(), req => success(req), req => error(req), (req, down, current, total) => progress(req), info, IdleTimeout);
    }
}
