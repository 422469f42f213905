using System.Text;

namespace Stagehand.Engine;

/// <summary>
/// An appending log file that rotates: when a line would take it past <see cref="MaxBytes"/>, the
/// file becomes "NAME.1" (replacing the one before) and a new file starts, so a long run keeps at
/// most two files. Not thread-safe; <see cref="Log"/> calls it under its lock.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size at which the file rotates when nothing else is asked: 10 MB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(false);
    FileStream stream;
    long size;
    bool cannotRotate;

    /// <summary>Opens <paramref name="path"/> for appending (its folder is created); a file already at the limit rotates first.</summary>
    public LogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        Open();
        if (size >= MaxBytes) Rotate();
    }

    public string Path { get; }

    /// <summary>The previous file, kept after a rotation.</summary>
    public string PreviousPath => Path + ".1";

    public long MaxBytes { get; }

    /// <summary>Appends <paramref name="line"/> and a line break; a failing disk loses the line, never the game.</summary>
    public void WriteLine(string line)
    {
        byte[] bytes = Utf8.GetBytes(line + "\n");
        try
        {
            if (size > 0 && size + bytes.Length > MaxBytes && !cannotRotate) Rotate();
            stream.Write(bytes);
            stream.Flush();
            size += bytes.Length;
        }
        // A file that could not be reopened after a rotation stays closed: later lines are lost too.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    void Open()
    {
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        size = stream.Length;
    }

    void Rotate()
    {
        stream.Dispose();
        // A folder that refuses the rename keeps one growing file rather than reopening it for every line.
        try { File.Move(Path, PreviousPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { cannotRotate = true; }
        Open();
    }

    public void Dispose() => stream?.Dispose();
}
