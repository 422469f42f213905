using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Stagehand.DevServers;

/// <summary>
/// The analytics collector of the dev servers: a POST of JSON lines (one event per line, each with
/// "install" and "seq") to <see cref="Path"/> keeps every event once. An event already received
/// (same install and seq, as a client sends after it lost an answer) counts as a duplicate and is
/// not kept again. Lines that are not such JSON objects make the whole batch fail with 400.
/// </summary>
public sealed class EventCollector
{
    /// <summary>The request path the static server hands to the collector.</summary>
    public const string Path = "/collect";

    readonly ConcurrentDictionary<(string install, long seq), byte> seen = new();
    readonly ConcurrentQueue<string> events = new();
    int duplicates;

    /// <summary>Every kept event line, in arrival order.</summary>
    public IReadOnlyList<string> Events => events.ToArray();

    /// <summary>Events received again and dropped.</summary>
    public int Duplicates => Volatile.Read(ref duplicates);

    /// <summary>Takes one batch; the status and the JSON answer text.</summary>
    public (int status, string answer) Accept(byte[] body)
    {
        var lines = new List<(string install, long seq, string line)>();
        foreach (string raw in Encoding.UTF8.GetString(body ?? Array.Empty<byte>()).Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("install", out var install) || install.ValueKind != JsonValueKind.String
                    || !root.TryGetProperty("seq", out var seq) || !seq.TryGetInt64(out long n))
                    return (400, "{\"error\":\"each line needs install (text) and seq (number)\"}");
                lines.Add((install.GetString(), n, line));
            }
            catch (JsonException ex)
            {
                return (400, JsonSerializer.Serialize(new { error = "a line is not JSON: " + ex.Message }));
            }
        }
        int kept = 0, again = 0;
        foreach (var (install, seq, line) in lines)
        {
            if (seen.TryAdd((install, seq), 0)) { events.Enqueue(line); kept++; }
            else again++;
        }
        Interlocked.Add(ref duplicates, again);
        return (200, $"{{\"accepted\":{kept},\"duplicates\":{again}}}");
    }
}
