using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Stagehand.App;

/// <summary>
/// How long ago this process started. On Linux it is read from /proc (start tick and uptime, both
/// since boot, 10 ms steps), which spares the lobby the process-inspection library that only this
/// figure needed; elsewhere, and where /proc cannot be read, the process's start time.
/// </summary>
static class ProcessAge
{
    /// <summary>Clock ticks per second of /proc's figures (USER_HZ, 100 on every Linux build .NET runs on).</summary>
    const double TicksPerSecond = 100;

    public static TimeSpan Now()
    {
        if (OperatingSystem.IsLinux() && FromProc() is { } age) return age;
        return FromProcessInfo();
    }

    static TimeSpan? FromProc()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            string uptime = File.ReadAllText("/proc/uptime");
            return Parse(stat, uptime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The age from the texts of /proc/self/stat and /proc/uptime; null when either is not as expected.</summary>
    internal static TimeSpan? Parse(string stat, string uptime)
    {
        // The command name (field 2) is in parentheses and may hold spaces or ')': fields count from the last ')'.
        int end = stat.LastIndexOf(')');
        if (end < 0) return null;
        string[] fields = stat[(end + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        const int StartTime = 22 - 3; // field 22, counted from field 3 (the state)
        if (fields.Length <= StartTime || !long.TryParse(fields[StartTime], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            return null;
        int space = uptime.IndexOf(' ');
        if (!double.TryParse(space < 0 ? uptime : uptime[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double up))
            return null;
        double seconds = up - ticks / TicksPerSecond;
        return seconds < 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static TimeSpan FromProcessInfo() => DateTime.Now - Process.GetCurrentProcess().StartTime;
}
