/*
 * Prints milliseconds since the process started, a label and the thread id to standard error, only
 * when STAGEHAND_TRACE is 1.
 */
using System.Diagnostics;
namespace Stagehand.App;
static class StartupTrace
{
    static readonly bool on = Environment.GetEnvironmentVariable("STAGEHAND_TRACE") == "1";
    static readonly DateTime started = Process.GetCurrentProcess().StartTime;
    public static void Mark(string what) { if (on) Console.Error.WriteLine($"trace {(DateTime.Now - started).TotalMilliseconds:0.0} {what} t{Environment.CurrentManagedThreadId}"); }
}
