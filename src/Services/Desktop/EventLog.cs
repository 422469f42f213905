using System.Text;
using System.Text.Json;

namespace Stagehand.Services.Desktop;

/// <summary>
/// Analytics and attribution events of the desktop services, one JSON object per line in
/// <c>events.jsonl</c> of the services folder. Each line carries this installation's id and a
/// sequence number that never repeats, so a collector can keep every event exactly once.
/// Thread-safe; a line is written whole or not at all.
/// </summary>
public sealed class EventLog
{
    readonly object gate = new();
    readonly FileInfo file;
    long seq;

    /// <summary>The file the events are appended to.</summary>
    public string FilePath { get; }
    /// <summary>This installation's id (kept in <c>install-id</c> beside the log).</summary>
    public string InstallId { get; }

    public EventLog(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "events.jsonl");
        file = new FileInfo(FilePath);
        InstallId = LocalFiles.ReadOrCreate(Path.Combine(folder, "install-id"), () => Guid.NewGuid().ToString("N"));
        seq = LastSeq();
    }

    /// <summary>Appends one event of <paramref name="source"/> named <paramref name="name"/> with optional data.</summary>
    public void Append(string source, string name, IReadOnlyDictionary<string, object> data = null)
    {
        lock (gate)
        {
            long n = seq + 1;
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["install"] = InstallId,
                ["seq"] = n,
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["source"] = source,
                ["name"] = name,
                ["data"] = data ?? new Dictionary<string, object>(),
            }) + "\n";
            File.AppendAllText(FilePath, line, new UTF8Encoding(false));
            seq = n;
        }
    }

    /// <summary>
    /// Up to <paramref name="maxLines"/> complete lines from byte <paramref name="offset"/> on, and the
    /// offset just after them; empty when there is nothing new.
    /// </summary>
    public (byte[] batch, long end, int lines) ReadFrom(long offset, int maxLines)
    {
        // Polled every frame: when nothing was appended, one stat and no allocation.
        if (Size() == offset || !File.Exists(FilePath)) return (Array.Empty<byte>(), offset, 0);
        using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > f.Length) offset = 0; // the log was replaced: start over
        f.Seek(offset, SeekOrigin.Begin);
        var buffer = new MemoryStream();
        long end = offset, pos = offset;
        int lines = 0, b;
        while (lines < maxLines && (b = f.ReadByte()) >= 0)
        {
            buffer.WriteByte((byte)b);
            pos++;
            if (b == '\n') { lines++; end = pos; }
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)(end - offset)).ToArray();
        return (bytes, end, lines);
    }

    long Size()
    {
        lock (gate)
        {
            file.Refresh();
            return file.Exists ? file.Length : 0;
        }
    }

    long LastSeq()
    {
        if (!File.Exists(FilePath)) return 0;
        long last = 0;
        foreach (var line in File.ReadLines(FilePath))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt64(out long n) && n > last) last = n;
            }
            catch (JsonException) { /* a torn line from a crash: skipped */ }
        }
        return last;
    }
}
