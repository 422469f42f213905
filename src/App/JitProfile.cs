using System.Runtime;

namespace Stagehand.App;

/// <summary>
/// Records which methods start-up compiles and, on later starts, compiles them ahead on other cores
/// while the main thread goes on. The profile is a cache: kept under the user's cache folder, one per
/// build of the executable (another build's record would name methods this one does not have), written
/// when the process exits normally, and start-up goes on without it where the folder cannot be written.
/// </summary>
static class JitProfile
{
    const string Prefix = "startup-", Suffix = ".jitprofile";
    static readonly TimeSpan KeepOthers = TimeSpan.FromDays(7);

    /// <summary>The profile's file name for this build.</summary>
    public static string FileName => Prefix + typeof(JitProfile).Assembly.ManifestModule.ModuleVersionId.ToString("N") + Suffix;

    public static void Start()
    {
        string dir = Folder();
        if (dir == null) return;
        try
        {
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
            // Records of builds not started for a week go.
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles(Prefix + "*" + Suffix))
                if (f.Name != FileName && DateTime.UtcNow - f.LastWriteTimeUtc > KeepOthers) f.Delete();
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
