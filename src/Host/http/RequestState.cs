using System.Net.Http;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace XHttp;

/// <summary>
/// One HTTP request and its caller's context. The caller fills the request, callbacks and data; the
/// transfer fills the result fields and sets <see cref="finish"/> last, once, however it ended.
/// </summary>
public class RequestState
{
    /// <summary>Method ("GET" or "POST"), URI and, for POST, the content type (see <see cref="HttpClient.CreateRequest"/>).</summary>
    public HttpRequestMessage request;
    /// <summary>The response of a direct-mode transfer.</summary>
    public HttpResponseMessage response;
    public SuccessCallback successCallback;
    public ErrorCallback errorCallback;
    /// <summary>Progress callback; may be null.</summary>
    public DowningCallback downingCallback;
    /// <summary>Text to post.</summary>
    public string postData = "";
    /// <summary>Bytes to post; when set they are sent instead of <see cref="postData"/>.</summary>
    public byte[] postBinary;
    /// <summary>Read buffer of a direct-mode transfer.</summary>
    public byte[] buffer = new byte[HttpClient.BUFFER_SIZE];
    /// <summary>The received body.</summary>
    public List<byte> bytes = new();
    /// <summary>The caller's context, passed through untouched.</summary>
    public object userData;
    /// <summary>Set when the direct-mode watchdog aborted the request.</summary>
    public volatile bool timeOut;
    /// <summary>Failure text; "" on success.</summary>
    public string errStr = "";
    /// <summary>-1 while running; 200 on success; otherwise the failure's status.</summary>
    public int status = -1;
    /// <summary>Set once when the transfer has ended in any way; the other result fields are final then.</summary>
    public volatile bool finish;
    /// <summary>Bytes received since progress was last reported.</summary>
    public int downSize;
    /// <summary>Expected or final body size for progress reports.</summary>
    public int totalSize;
    /// <summary>An engine-mode GET that receives nothing for this long is given up; null: the engine's default.</summary>
    public TimeSpan? idleTimeout;
    /// <summary>The running engine request of an engine-mode GET.</summary>
    public WebRequest wwwResponse;

    // Direct-mode transfer plumbing.
    internal CancellationTokenSource responseCancel;
    internal CancellationTokenSource readCancel;
    internal Stream responseStream;
    internal int ended;

    public RequestState() { }

    public RequestState(HttpRequestMessage request) { this.request = request; }

    /// <summary>Releases the direct-mode stream and timers; the response itself stays readable.</summary>
    internal void ReleaseTransfer()
    {
        try { responseStream?.Dispose(); } catch (Exception) { /* a broken stream may fail to close */ }
        responseStream = null;
        responseCancel?.Dispose();
        readCancel?.Dispose();
    }
}
