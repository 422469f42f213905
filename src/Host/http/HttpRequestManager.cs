using System.Collections;
using System.Net.Http;
using Core;
using Stagehand.Engine;
using XHttp;

/// <summary>
/// The one HTTP queue of the host. Requests run strictly one after another in the engine mode of
/// <see cref="XHttp.HttpClient"/>; the queue is pumped on every fixed step, on the main thread, where it
/// starts the next request, advances the running transfer, reports progress and hands finished requests
/// back through their success (status 200) or error callback. A request starts in the step after the
/// previous one was handed back, so a short request costs two fixed steps.
/// </summary>
public class HttpRequestManager : PersistentSingleton<HttpRequestManager>
{
    /// <summary>Requests waiting to be sent, first in first out.</summary>
    public readonly Queue<RequestState> m_req_queue = new();
    /// <summary>Requests started and not yet handed back (at most one).</summary>
    public readonly List<RequestState> m_req_sent = new();

    readonly XHttp.HttpClient client = new();
    // The running engine-mode transfers; advanced from the pump so completion is seen at the fixed rate.
    readonly Dictionary<RequestState, IEnumerator> transfers = new();

    /// <summary>Queues a GET of <paramref name="uri"/>; <paramref name="doingCallback"/> may be null.</summary>
    public void Get(string uri, SuccessCallback suCallback, ErrorCallback erCallback, DowningCallback doingCallback, object userData)
        => Enqueue("GET", uri, null, suCallback, erCallback, doingCallback, userData, rs => { });

    /// <summary>Queues a GET that is given up when it receives nothing for <paramref name="idleTimeout"/>.</summary>
    public void Get(string uri, SuccessCallback suCallback, ErrorCallback erCallback, DowningCallback doingCallback, object userData, TimeSpan idleTimeout)
        => Enqueue("GET", uri, null, suCallback, erCallback, doingCallback, userData, rs => rs.idleTimeout = idleTimeout);

    /// <summary>Queues a POST of <paramref name="postData"/> (text, sent as a form) to <paramref name="uri"/>.</summary>
    public void Post(string uri, string postData, SuccessCallback suCallback, ErrorCallback erCallback, DowningCallback doingCallback, object userData)
        => Enqueue("POST", uri, "application/x-www-form-urlencoded", suCallback, erCallback, doingCallback, userData, rs => rs.postData = postData ?? "");

    /// <summary>Queues a POST of <paramref name="postBinary"/> (bytes, sent as "application/octet-stream") to <paramref name="uri"/>.</summary>
    public void Post(string uri, byte[] postBinary, SuccessCallback suCallback, ErrorCallback erCallback, DowningCallback doingCallback, object userData)
        => Enqueue("POST", uri, "application/x-www-form-urlencoded", suCallback, erCallback, doingCallback, userData, rs => rs.postBinary = postBinary);

    void Enqueue(string method, string uri, string contentType, SuccessCallback su, ErrorCallback er, DowningCallback doing, object userData, Action<RequestState> fill)
    {
        HttpRequestMessage request;
        try
        {
            if (!Uri.TryCreate(uri, UriKind.Absolute, out _)) throw new UriFormatException($"Invalid URI: {uri}");
            request = XHttp.HttpClient.CreateRequest(method, uri, contentType);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return; // nothing queued, no callback
        }
        try
        {
            var rs = new RequestState(request) { successCallback = su, errorCallback = er, downingCallback = doing, userData = userData };
            fill(rs);
            Queue(rs);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            throw;
        }
    }

    public void Queue(RequestState rs)
    {
        ArgumentNullException.ThrowIfNull(rs);
        m_req_queue.Enqueue(rs);
    }

    public RequestState DeQueue() => m_req_queue.Count > 0 ? m_req_queue.Dequeue() : null;

    public void AddSentRequest(RequestState rs) => m_req_sent.Add(rs);

    /// <summary>Removes and returns the first sent request that has finished, or null.</summary>
    public RequestState GetFinishRequest()
    {
        for (int i = 0; i < m_req_sent.Count; i++)
        {
            var rs = m_req_sent[i];
            if (!rs.finish) continue;
            m_req_sent.RemoveAt(i);
            return rs;
        }
        return null;
    }

    /// <summary>Reports progress of every sent request, then clears its <see cref="RequestState.downSize"/>.</summary>
    public void HandleDowningRequests()
    {
        foreach (var rs in m_req_sent)
        {
            if (rs.wwwResponse != null && rs.downingCallback != null)
                rs.downingCallback(rs, rs.downSize, rs.bytes.Count, rs.totalSize);
            else if (rs.downSize > 0 && rs.downingCallback != null)
                rs.downingCallback(rs, rs.downSize, rs.bytes.Count, rs.response?.Content.Headers.ContentLength ?? 0);
            rs.downSize = 0;
        }
    }

    /// <summary>Releases the engine request of <paramref name="rs"/> and calls its success or error callback.</summary>
    public void HandleFinishRequest(RequestState rs)
    {
        transfers.Remove(rs);
        if (rs.wwwResponse != null)
        {
            rs.wwwResponse.Dispose();
            rs.wwwResponse = null;
        }
        if (rs.status == 200) rs.successCallback?.Invoke(rs);
        else rs.errorCallback?.Invoke(rs);
    }

    protected override void OnFixedStep() => Pump();

    /// <summary>The reset hook of a restart: queued requests are dropped and running ones abandoned, without callbacks.</summary>
    public override void clearInfo()
    {
        XDebug.Log("PersistentSingleton clearInfo: _sm_dont_HttpRequestManager");
        foreach (var rs in m_req_sent)
        {
            rs.wwwResponse?.Dispose();
            rs.wwwResponse = null;
        }
        foreach (var routine in transfers.Values) (routine as IDisposable)?.Dispose();
        transfers.Clear();
        m_req_sent.Clear();
        m_req_queue.Clear();
    }

    /// <summary>One step of the queue; the engine calls it on every fixed step.</summary>
    public void Pump()
    {
        RequestState started = null;
        if (m_req_queue.Count > 0 && m_req_sent.Count == 0)
        {
            started = DeQueue();
            string method = started.request?.Method.Method;
            if (method == "GET" || method == "POST") Start(started);
            else Refuse(started, method);
            AddSentRequest(started);
        }
        if (m_req_sent.Count == 0) return;

        AdvanceTransfers(started);
        HandleDowningRequests();
        var done = GetFinishRequest();
        if (done != null) HandleFinishRequest(done);
    }

    void Start(RequestState rs)
    {
        var routine = client.GetWWW(rs);
        transfers[rs] = routine;
        routine.MoveNext(); // runs up to its first wait, as a started routine does
    }

    // A request that never started would hold the queue for ever; it is handed back as failed.
    static void Refuse(RequestState rs, string method)
    {
        rs.errStr = $"Only GET and POST are sent, not {method ?? "a request without method"}.";
        rs.status = 400;
        Log.Error("[HttpRequestManager] " + rs.errStr);
        rs.finish = true;
    }

    void AdvanceTransfers(RequestState startedThisStep)
    {
        foreach (var rs in m_req_sent)
        {
            if (rs == startedThisStep || rs.finish || !transfers.TryGetValue(rs, out var routine)) continue;
            if (!routine.MoveNext()) transfers.Remove(rs);
        }
    }
}
