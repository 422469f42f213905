namespace Core.Util;

/// <summary>General host utilities; this file holds the process-wide id counter.</summary>
public static partial class Utils
{
    static long nextId = 1000000 - 1;

    /// <summary>Process-wide id: 1000000 on the first call, one more on each later call. Thread-safe.</summary>
    public static int GenID() => (int)Interlocked.Increment(ref nextId);
}
