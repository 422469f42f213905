namespace EndToEnd.Tests.Demo;

/// <summary>The demo's sources in the repository: version 1 and the files version 2 adds or changes.</summary>
public static class DemoSources
{
    public static readonly string Repo = FindRepo();
    public static string V1 => Path.Combine(Repo, "content", "demo");
    public static string V2Overlay => Path.Combine(Repo, "content", "demo-v2");
    public const string MainModule = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23";
    public const string DataFolder = "desktop/demo";

    /// <summary>Relative path (with "/") to full path of every file of version 2: version 1 overlaid with the changes.</summary>
    public static SortedDictionary<string, string> V2Files()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in new[] { V1, V2Overlay })
            foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, f).Replace('\\', '/')] = f;
        return files;
    }

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stagehand.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
