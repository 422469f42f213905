using Core.Resource;
using Stagehand.Engine;

namespace Host.Tests.Resources;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stagehand-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>Writes a file below the folder (creating parents) and returns its full path.</summary>
    public string File(string relative, string content = "x")
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Points both process-wide file roots at fresh temp folders for one test and restores the old roots after (the assembly runs test classes one at a time).</summary>
public sealed class FileRoots : IDisposable
{
    readonly string oldWrite = FileUtil.writeDirectory, oldRead = FileUtil.readOnlyDirectory;
    readonly HashSet<string> oldSet = FileUtil.fileSet;
    public TempFolder Write { get; } = new();
    public TempFolder ReadOnly { get; } = new();

    public FileRoots()
    {
        FileUtil.SetWriteDirectory(Write.Path);
        FileUtil.SetReadOnlyDirectory(ReadOnly.Path);
    }

    public void Dispose()
    {
        FileUtil.SetWriteDirectory(oldWrite);
        FileUtil.SetReadOnlyDirectory(oldRead);
        FileUtil.fileSet = oldSet;
        Write.Dispose();
        ReadOnly.Dispose();
    }
}

/// <summary>Collects the engine log lines written on the creating thread until disposed.</summary>
public sealed class LogCapture : IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel level, string text)> lines = new();
    readonly Action<LogLevel, string> sink;

    public LogCapture()
    {
        sink = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            lock (lines) lines.Add((level, text));
        };
        Log.AddSink(sink);
    }

    public List<(LogLevel level, string text)> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public List<string> Texts(LogLevel level) => Lines.Where(l => l.level == level).Select(l => l.text).ToList();

    public void Dispose() => Log.RemoveSink(sink);
}
