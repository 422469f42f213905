using System.Net.Http;
using System.Text;
using Stagehand.Engine;
using NetHttpClient = System.Net.Http.HttpClient;

namespace XHttp;

// Direct mode: each step begins the next and ends; the steps run on thread-pool threads.
public partial class HttpClient
{
    static readonly NetHttpClient platform = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the time-outs below apply instead
    };

    /// <summary>Connect-and-response time-out of direct mode (ms).</summary>
    public int timeout = TIMEOUT;
    /// <summary>Time-out of each body read in direct mode (ms).</summary>
    public int readWriteTimeout = READWRITETIMEOUT;
    /// <summary>After this long without a response the watchdog aborts a direct-mode request (ms).</summary>
    public int watchdogPeriod = READWRITETIMEOUT;

    /// <summary>Starts a direct-mode transfer of <see cref="RequestState.request"/> and returns at once.</summary>
    public void Get(RequestState rs)
    {
        try
        {
            Arm(rs);
            BeginResponse(rs);
        }
        catch (Exception e)
        {
            Fail(rs, "[HttpClient Get] Exception: ", 400, Describe(e));
        }
    }

    /// <summary>
    /// Starts a direct-mode POST and returns at once. The body is "post=" + <see cref="RequestState.postData"/>
    /// as UTF-8, not URL-encoded, with the request's content type; <see cref="RequestState.postBinary"/> is not used.
    /// </summary>
    public void Post(RequestState rs)
    {
        try
        {
            Arm(rs);
            TaskToAsyncResult.Begin(Task.Run(static () => { }), GetRequestStreamCallback, rs);
        }
        catch (Exception e)
        {
            Fail(rs, "[HttpClient Post] Exception: ", 400, Describe(e));
        }
    }

    /// <summary>Writes the POST body, then waits for the response.</summary>
    public void GetRequestStreamCallback(IAsyncResult ar)
    {
        var rs = (RequestState)ar.AsyncState;
        try
        {
            TaskToAsyncResult.End(ar);
            var body = new ByteArrayContent(Encoding.UTF8.GetBytes(string.Format("{0}={1}", "post", rs.postData)));
            var placeholder = rs.request.Content;
            if (placeholder != null)
            {
                foreach (var header in placeholder.Headers)
                    if (header.Key != "Content-Length") body.Headers.TryAddWithoutValidation(header.Key, header.Value);
                placeholder.Dispose();
            }
            rs.request.Content = body;
            BeginResponse(rs);
        }
        catch (Exception e)
        {
            Fail(rs, "[HttpClient GetRequestStreamCallback] Exception: ", 400, Describe(e));
        }
    }

    /// <summary>The watchdog: when no response came within <see cref="watchdogPeriod"/>, marks the request timed out and aborts it.</summary>
    public void TimeoutCallback(object state, bool timedOut)
    {
        if (state is not RequestState rs || !timedOut) return;
        rs.timeOut = true;
        try { rs.responseCancel?.Cancel(); } catch (ObjectDisposedException) { /* it ended meanwhile */ }
    }

    /// <summary>Takes the response and starts reading its body; a failure ends the request.</summary>
    public void RespCallback(IAsyncResult ar)
    {
        var rs = (RequestState)ar.AsyncState;
        try
        {
            var response = TaskToAsyncResult.End<HttpResponseMessage>(ar);
            rs.response = response;
            rs.responseCancel.Dispose(); // the response time-out ends here; reads have their own
            if ((int)response.StatusCode >= 400)
            {
                Fail(rs, "[HttpClient RespCallback] Exception: ", (int)response.StatusCode,
                    $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.");
                return;
            }
            rs.responseStream = response.Content.ReadAsStream();
        }
        catch (Exception e)
        {
            Fail(rs, "[HttpClient RespCallback] Exception: ", StatusOf(rs, e), rs.timeOut ? $"No response within {watchdogPeriod} ms; the request was aborted." : TimeoutText(e, $"No response within {timeout} ms."));
            return;
        }
        BeginRead(rs);
    }

    /// <summary>Starts reading the next piece of the body (up to 1,024 bytes) into <see cref="RequestState.buffer"/>.</summary>
    public void BeginRead(RequestState rs)
    {
        // Reads served from buffered data complete at once; loop here instead of nesting calls.
        while (true)
        {
            IAsyncResult ar;
            try
            {
                rs.readCancel.CancelAfter(readWriteTimeout);
                ar = TaskToAsyncResult.Begin(rs.responseStream.ReadAsync(rs.buffer, 0, BUFFER_SIZE, rs.readCancel.Token), ReadCallBack, rs);
            }
            catch (Exception e)
            {
                Fail(rs, "[HttpClient ReadCallBack] Exception: ", StatusOf(rs, e), Describe(e));
                return;
            }
            if (!ar.CompletedSynchronously || !EndRead(ar)) return;
        }
    }

    /// <summary>Completion of one body read: appends it and reads on, or ends the request at the end of the body.</summary>
    public void ReadCallBack(IAsyncResult ar)
    {
        if (ar.CompletedSynchronously) return; // BeginRead handles it
        if (EndRead(ar)) BeginRead((RequestState)ar.AsyncState);
    }

    /// <summary>True when the body continues.</summary>
    bool EndRead(IAsyncResult ar)
    {
        var rs = (RequestState)ar.AsyncState;
        try
        {
            int n = TaskToAsyncResult.End<int>(ar);
            if (n < 1)
            {
                Finish(rs, (int)rs.response.StatusCode, "");
                return false;
            }
            rs.bytes.AddRange(rs.buffer.AsSpan(0, n));
            if (rs.downingCallback != null) Interlocked.Add(ref rs.downSize, n);
            return true;
        }
        catch (Exception e)
        {
            Fail(rs, "[HttpClient ReadCallBack] Exception: ", StatusOf(rs, e), TimeoutText(e, $"No data within {readWriteTimeout} ms."));
            return false;
        }
    }

    void Arm(RequestState rs)
    {
        rs.responseCancel = new CancellationTokenSource(timeout);
        rs.readCancel = new CancellationTokenSource();
    }

    void BeginResponse(RequestState rs)
    {
        var sending = platform.SendAsync(rs.request, HttpCompletionOption.ResponseHeadersRead, rs.responseCancel.Token);
        var ar = TaskToAsyncResult.Begin(sending, RespCallback, rs);
        ThreadPool.RegisterWaitForSingleObject(ar.AsyncWaitHandle, TimeoutCallback, rs, watchdogPeriod, executeOnlyOnce: true);
    }

    /// <summary>
    /// 408 for the watchdog and time-outs; the status of an error response; 500 when no response came
    /// (refused, name not found, connection lost before or during the body); 400 for anything else.
    /// </summary>
    static int StatusOf(RequestState rs, Exception e)
    {
        if (rs.timeOut) return 408;
        return e switch
        {
            OperationCanceledException or TimeoutException => 408,
            HttpRequestException { StatusCode: { } code } => (int)code,
            HttpRequestException or IOException => 500,
            _ => 400,
        };
    }

    static string TimeoutText(Exception e, string timedOut) => e is OperationCanceledException or TimeoutException ? timedOut : Describe(e);

    static string Describe(Exception e)
    {
        var inner = e.InnerException;
        if (inner != null && !string.IsNullOrEmpty(inner.Message) && !e.Message.Contains(inner.Message, StringComparison.Ordinal))
            return e.Message + " " + inner.Message;
        return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
    }

    static void Fail(RequestState rs, string logPrefix, int status, string text)
    {
        if (rs == null || Finish(rs, status, text)) Log.Error(logPrefix + text);
    }

    /// <summary>Ends the request once: result fields first, <see cref="RequestState.finish"/> last.</summary>
    static bool Finish(RequestState rs, int status, string text)
    {
        if (Interlocked.Exchange(ref rs.ended, 1) != 0) return false;
        rs.status = status;
        rs.errStr = text ?? "";
        rs.ReleaseTransfer();
        rs.finish = true;
        return true;
    }
}
