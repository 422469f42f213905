using System.Text;

namespace Stagehand.DevServers;

/// <summary>The request line and headers of one HTTP/1.x request.</summary>
sealed class RequestHead
{
    public string Method { get; private init; }
    /// <summary>The target as sent, e.g. "/a%20b.txt?v=1".</summary>
    public string Target { get; private init; }
    public string Version { get; private init; }
    /// <summary>The target's path, percent-decoded; null when it cannot be decoded.</summary>
    public string Path { get; private init; }
    /// <summary>The target's query without "?", or "".</summary>
    public string Query { get; private init; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>True when the connection stays open after this exchange.</summary>
    public bool KeepAlive
    {
        get
        {
            string connection = Header("Connection") ?? "";
            if (Version == "HTTP/1.0") return connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
            return !connection.Contains("close", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>Parses a head (without its final blank line); null when malformed.</summary>
    public static RequestHead Parse(ReadOnlySpan<byte> block)
    {
        string text = Encoding.Latin1.GetString(block);
        string[] lines = text.Split("\r\n");
        string[] parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;

        string target = parts[1];
        // Absolute form ("http://host/path") as proxies send it.
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            int slash = target.IndexOf('/', "http://".Length);
            target = slash < 0 ? "/" : target[slash..];
        }
        if (!target.StartsWith('/')) return null;

        int q = target.IndexOf('?');
        string rawPath = q < 0 ? target : target[..q];
        var head = new RequestHead
        {
            Method = parts[0],
            Target = target,
            Version = parts[2],
            Path = Decode(rawPath),
            Query = q < 0 ? "" : target[(q + 1)..],
        };
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int colon = line.IndexOf(':');
            if (colon <= 0) return null;
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            head.Headers[name] = head.Headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        return head;
    }

    static string Decode(string raw)
    {
        try
        {
            string path = Uri.UnescapeDataString(raw);
            return path.Contains('\0') ? null : path;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }
}
