using System.Globalization;

namespace Stagehand.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's information, warning and error log. Lines carry a time stamp and go to the
/// console and, once <see cref="OpenFile"/> is called, to a log file that rotates at 10 MB. A run
/// of identical lines is written once, then "… repeated N times". Safe from any thread.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogFile file;
    static readonly RepeatCollapser repeats = new();
    static readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>When false, nothing is written to the console (tests keep the file and sinks).</summary>
    [ScriptHidden]
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, or null.</summary>
    public static string FilePath { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Adds a listener that sees every line (level and raw text), e.g. for tests.</summary>
    [ScriptHidden]
    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    [ScriptHidden]
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Appends lines to <paramref name="path"/> from now on (the folder is created); it rotates at <paramref name="maxBytes"/>.</summary>
    [ScriptHidden]
    public static void OpenFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        lock (gate)
        {
            CloseFile();
            file = new LogFile(path, maxBytes);
            FilePath = path;
        }
    }

    /// <summary>Writes what a run of repeats left unsaid, then closes the file.</summary>
    [ScriptHidden]
    public static void CloseFile()
    {
        lock (gate)
        {
            if (repeats.Flush() is var (level, text)) Output(level, text);
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        lock (gate)
        {
            foreach (var (l, t) in repeats.Offer(level, text)) Output(l, t);
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i](level, text); } catch { }
            }
        }
    }

    static void Output(LogLevel level, string text)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        string line = $"{stamp} {tag} {text}";
        if (ConsoleEnabled)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        file?.WriteLine(line);
    }
}
