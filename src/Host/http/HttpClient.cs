using System.Collections;
using System.Net.Http;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace XHttp;

/// <summary>
/// Runs one <see cref="RequestState"/> transfer in one of two modes. Engine mode (<see cref="GetWWW"/>) is a
/// routine over the engine's web request, resumed once per frame on the main thread; the request queue uses
/// it for everything. Direct mode (<see cref="Get"/>, <see cref="Post"/>) runs on .NET's HTTP client with its
/// completion steps on thread-pool threads, time-outs, a watchdog and a body read in 1,024-byte pieces.
/// All failures are logged to the engine's error log.
/// </summary>
public partial class HttpClient
{
    /// <summary>Time-out of connect and response in direct mode (ms).</summary>
    public const int TIMEOUT = 5000;
    /// <summary>Time-out of each body read or write in direct mode, and the watchdog's period (ms).</summary>
    public const int READWRITETIMEOUT = 15000;
    /// <summary>Bytes per read in direct mode.</summary>
    public const int BUFFER_SIZE = 1024;

    /// <summary>Engine-mode form field that carries the posted text.</summary>
    public const string POST_FORM_FIELD = "key";

    /// <summary>A request for <paramref name="uri"/>; <paramref name="contentType"/> is the content type a POST body is sent with.</summary>
    public static HttpRequestMessage CreateRequest(string method, string uri, string contentType = null)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (contentType != null)
        {
            // The body comes later; the placeholder carries the content type until then.
            request.Content = new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return request;
    }

    /// <summary>
    /// The engine-mode transfer of <paramref name="rs"/> as a routine: start it on a behaviour, or call
    /// MoveNext once per frame until it returns false. GET fetches the URI (and keeps the engine request in
    /// <see cref="RequestState.wwwResponse"/>); POST sends <see cref="RequestState.postBinary"/> as
    /// "application/octet-stream" when present, else <see cref="RequestState.postData"/> as the form field "key".
    /// Success sets status 200 and appends the body; any failure sets status 403 and the engine's error text.
    /// </summary>
    public IEnumerator GetWWW(RequestState rs)
    {
        string uri = UriText(rs.request);
        bool isGet = rs.request?.Method == HttpMethod.Get;
        WebRequest www;
        if (isGet)
        {
            www = WebRequest.Get(uri, rs.idleTimeout);
            rs.wwwResponse = www;
        }
        else if (rs.postBinary != null)
        {
            www = WebRequest.Post(uri, rs.postBinary, new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream" });
        }
        else
        {
            www = WebRequest.PostForm(uri, new Dictionary<string, string> { [POST_FORM_FIELD] = rs.postData ?? "" });
        }

        while (!www.IsDone) yield return null;

        if (www.error == null)
        {
            rs.status = 200;
            rs.bytes.AddRange(www.bytes);
            if (isGet && rs.downingCallback != null) rs.totalSize = rs.downSize = www.bytes.Length;
        }
        else
        {
            rs.errStr = www.error;
            rs.status = 403;
            Log.Error("[HttpClient GetWWW] errorMessage:" + rs.errStr + ", path:" + uri);
        }
        if (!isGet) www.Dispose(); // only a GET's request is handed back to the caller
        rs.finish = true;
    }

    static string UriText(HttpRequestMessage request) => request?.RequestUri?.OriginalString ?? "";
}
