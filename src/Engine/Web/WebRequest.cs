using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;

namespace Stagehand.Engine.Web;

/// <summary>
/// A request for a local file (a path or a <c>file://</c> URL) or a remote resource (<c>http://</c>,
/// <c>https://</c>), running as a task: poll <see cref="IsDone"/> on the main thread, then read
/// <see cref="bytes"/>, <see cref="text"/> or <see cref="error"/>. It never blocks the caller and never
/// throws into it; every failure (missing file, refused connection, HTTP status 400 or above) ends it
/// with an error text. Remote requests share one pooled .NET HTTP client. A routine may yield it.
/// </summary>
public sealed class WebRequest : IAsyncWait, IDisposable
{
    const int ReadSlice = 1 << 20;
    const string CancelledText = "The request was cancelled.";

    readonly CancellationTokenSource cancel = new();
    long received;
    long expected = -1;
    int finished;
    volatile bool done;
    byte[] body = Array.Empty<byte>();
    string failure;
    long status;
    string decoded;

    WebRequest(string url) { this.url = url; }

    /// <summary>Reads a file (path or <c>file://</c> URL) or GETs an <c>http(s)://</c> URL.</summary>
    public static WebRequest Get(string url) => Get(url, null);

    /// <summary>
    /// As <see cref="Get(string)"/>; a remote transfer that receives nothing for <paramref name="idleTimeout"/>
    /// (null: <see cref="IdleTimeout"/>) is given up.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? idleTimeout)
    {
        var request = new WebRequest(url);
        if (request.CheckUrl(out bool remote))
            request.Run(remote ? request.SendAsync(new HttpRequestMessage(HttpMethod.Get, url), idleTimeout) : request.ReadFileAsync);
        return request;
    }

    /// <summary>POSTs <paramref name="body"/> to an <c>http(s)://</c> URL; <paramref name="headers"/> may set "Content-Type" and other request headers.</summary>
    public static WebRequest Post(string url, byte[] body, IDictionary<string, string> headers = null)
    {
        var request = new WebRequest(url);
        if (request.CheckUrl(out bool remote) && request.CheckRemote(remote, "POST"))
        {
            var content = new ByteArrayContent(body ?? Array.Empty<byte>());
            var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // always the body's own length
                    if (!message.Headers.TryAddWithoutValidation(name, value)) content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            request.Run(request.SendAsync(message));
        }
        return request;
    }

    /// <summary>POSTs <paramref name="fields"/> as an "application/x-www-form-urlencoded" form to an <c>http(s)://</c> URL.</summary>
    public static WebRequest PostForm(string url, IDictionary<string, string> fields)
    {
        var request = new WebRequest(url);
        if (request.CheckUrl(out bool remote) && request.CheckRemote(remote, "POST"))
        {
            var pairs = fields ?? new Dictionary<string, string>();
            var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(pairs) };
            request.Run(request.SendAsync(message));
        }
        return request;
    }

    /// <summary>The URL or path as given.</summary>
    public string url { get; }

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool IsDone => done;

    /// <summary>Share of the body received, 0..1; 1 when done. Stays 0 while the length is unknown.</summary>
    public float progress
    {
        get
        {
            if (done) return 1f;
            long total = Volatile.Read(ref expected);
            return total > 0 ? Math.Clamp((float)((double)Volatile.Read(ref received) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Null on success; otherwise what went wrong. Null while running.</summary>
    public string error => done ? failure : null;

    /// <summary>The HTTP status; 0 for files, while running, or when no response came.</summary>
    public long responseCode => done ? status : 0;

    /// <summary>The body once done (an HTTP error's body too); empty while running or on other failures.</summary>
    public byte[] bytes => done ? body : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text (a leading byte-order mark skipped); "" while running.</summary>
    public string text
    {
        get
        {
            if (!done) return "";
            return decoded ??= Encoding.UTF8.GetString(body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? body.AsSpan(3) : body);
        }
    }

    /// <summary>Cancels a running transfer; it ends at once with an error. Does nothing once done.</summary>
    public void Dispose()
    {
        if (Finish(Array.Empty<byte>(), CancelledText, 0)) cancel.Cancel();
    }

    // "file:///" followed by an absolute POSIX path has four slashes, which Uri reads as a network
    // share; such a URL names the path after the third slash, taken as it is.
    static string LocalPathOf(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url;
        if (!OperatingSystem.IsWindows() && url.Length > 8 && url[7] == '/' && url[8] == '/') return url.Substring(8);
        return new Uri(url).LocalPath;
    }

    bool CheckUrl(out bool remote)
    {
        remote = false;
        if (string.IsNullOrWhiteSpace(url))
        {
            Finish(Array.Empty<byte>(), "No URL given.", 0);
            return false;
        }
        remote = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (!remote && scheme > 0 && !url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            Finish(Array.Empty<byte>(), $"Unsupported URL scheme: {url}", 0);
            return false;
        }
        if (remote && !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Finish(Array.Empty<byte>(), $"Malformed URL: {url}", 0);
            return false;
        }
        return true;
    }

    bool CheckRemote(bool remote, string method)
    {
        if (remote) return true;
        Finish(Array.Empty<byte>(), $"{method} needs an http:// or https:// URL: {url}", 0);
        return false;
    }

    void Run(Func<CancellationToken, Task> work)
    {
        var token = cancel.Token;
        Task.Run(async () =>
        {
            try
            {
                await work(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                Finish(Array.Empty<byte>(), CancelledText, 0);
            }
            catch (Exception e)
            {
                Finish(Array.Empty<byte>(), Describe(e), 0);
            }
        });
    }

    /// <summary>
    /// A remote transfer that receives nothing (no headers, no body bytes) for this long ends with an error,
    /// so a stalled server cannot hold a caller for ever.
    /// </summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    Func<CancellationToken, Task> SendAsync(HttpRequestMessage message, TimeSpan? idleTimeout = null) => async token =>
    {
        var limit = idleTimeout ?? IdleTimeout;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(limit);
        try
        {
            using (message)
            using (var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token))
            {
                idle.CancelAfter(limit);
                int code = (int)response.StatusCode;
                long? length = response.Content.Headers.ContentLength;
                await using var stream = await response.Content.ReadAsStreamAsync(idle.Token);
                byte[] data = await ReadAllAsync(stream, length, idle.Token, () => idle.CancelAfter(limit));
                string problem = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd() : null;
                Finish(data, problem, code);
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            Finish(Array.Empty<byte>(), $"No data for {limit.TotalSeconds:0.###} s; the transfer was given up.", 0);
        }
    };

    async Task ReadFileAsync(CancellationToken token)
    {
        string path = LocalPathOf(url);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        byte[] data = await ReadAllAsync(stream, stream.Length, token);
        Finish(data, null, 0);
    }

    async Task<byte[]> ReadAllAsync(Stream stream, long? length, CancellationToken token, Action onData = null)
    {
        if (length is { } known)
        {
            if (known > Array.MaxLength) throw new InvalidDataException($"Body of {known} bytes is too large to hold.");
            Volatile.Write(ref expected, known);
            var data = new byte[known];
            int filled = 0;
            while (filled < data.Length)
            {
                int n = await stream.ReadAsync(data.AsMemory(filled, Math.Min(ReadSlice, data.Length - filled)), token);
                if (n == 0) throw new IOException($"The body ended after {filled} of {known} bytes.");
                onData?.Invoke();
                filled += n;
                Volatile.Write(ref received, filled);
            }
            return data;
        }

        using var collected = new MemoryStream();
        var slice = new byte[64 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(slice, token);
            if (n == 0) return collected.ToArray();
            onData?.Invoke();
            collected.Write(slice, 0, n);
            Volatile.Write(ref received, collected.Length);
        }
    }

    /// <summary>Publishes the result once; the first caller wins (a cancel or the transfer).</summary>
    bool Finish(byte[] data, string problem, long code)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return false;
        body = data;
        failure = problem;
        status = code;
        done = true; // last: readers see the fields above once they see done
        return true;
    }

    static string Describe(Exception e)
    {
        if (e is HttpRequestException && e.InnerException != null && !string.IsNullOrEmpty(e.InnerException.Message) && !e.Message.Contains(e.InnerException.Message, StringComparison.Ordinal))
            return $"{e.Message} {e.InnerException.Message}";
        return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
    }
}
