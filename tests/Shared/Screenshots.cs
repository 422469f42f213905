/// <summary>Where window tests put the screenshots they take: out/screenshots/NAME in the repository.</summary>
public static class Screenshots
{
    /// <summary>The repository's root: the first folder above the test binaries that holds Stagehand.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Stagehand.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>out/screenshots/<paramref name="name"/>, created when missing.</summary>
    public static string Folder(string name) => Directory.CreateDirectory(Path.Combine(RepoRoot, "out", "screenshots", name)).FullName;
}
