using System.Runtime;

namespace Stagehand.App;

/// <summary>
/// Records which methods start-up compiles and, on later starts, compiles them ahead on other cores
/// while the main thread goes on. The profile is a cache: kept under the user's cache folder, rewritten
/// at each start, and start-up goes on without it where the folder cannot be written.
/// </summary>
static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        string dir = Folder();
        if (dir == null) return;
        try
        {
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>$XDG_CACHE_HOME/stagehand (or ~/.cache/stagehand) on Linux, the local application data folder elsewhere; null when none is known.</summary>
    static string Folder()
    {
        string root = OperatingSystem.IsLinux()
            ? Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x ? x
              : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? Path.Combine(home, ".cache") : null
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "stagehand");
    }
}
