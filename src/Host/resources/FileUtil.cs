namespace Core.Resource;

/// <summary>
/// The two file roots and the file operations on them. The read-only directory holds the packaged
/// content, the write directory the persistent data that hot update fills. Both roots are set once
/// at start-up and are always empty or end in "/". Paths that callers pass are relative to a root
/// unless an operation says otherwise. Readers prefer the write directory: a downloaded file wins
/// over the packaged copy (<see cref="GetWWWFixPath"/>). Log lines go to the engine's log.
/// </summary>
public static partial class FileUtil
{
    /// <summary>Root of the packaged content; empty or ending in "/".</summary>
    public static string readOnlyDirectory { get; private set; } = "";

    /// <summary>Root of the persistent data; empty or ending in "/".</summary>
    public static string writeDirectory { get; private set; } = "";

    /// <summary>Relative paths known to exist in the read-only directory; null until someone fills it.</summary>
    public static HashSet<string> fileSet;

    /// <summary>Sets the read-only root: null becomes "", backslashes become "/", a missing final "/" is added.</summary>
    public static void SetReadOnlyDirectory(string dir) => readOnlyDirectory = NormaliseRoot(dir);

    /// <summary>Sets the write root with the same rules as <see cref="SetReadOnlyDirectory"/>.</summary>
    public static void SetWriteDirectory(string dir) => writeDirectory = NormaliseRoot(dir);

    static string NormaliseRoot(string dir)
    {
        string root = (dir ?? "").Replace('\\', '/');
        if (root.Length > 0 && root[^1] != '/') root += "/";
        return root;
    }

    /// <summary>The read-only root followed by <paramref name="filepath"/>.</summary>
    public static string GetReadOnlyPath(string filepath) => readOnlyDirectory + filepath;

    /// <summary>The write root followed by <paramref name="filepath"/>.</summary>
    public static string GetWritePath(string filepath) => writeDirectory + filepath;

    /// <summary>URL of a packaged file for the engine's web request: the read-only path as it is.</summary>
    public static string GetWWWReadOnlyPath(string filepath) => GetReadOnlyPath(filepath);

    /// <summary>"file:///" followed by the write path exactly (an absolute root gives four slashes).</summary>
    public static string GetWWWWritePath(string filepath) => "file:///" + GetWritePath(filepath);

    /// <summary>The write-directory URL when the file exists there, otherwise the read-only path.</summary>
    public static string GetWWWFixPath(string filepath) =>
        FileExist(filepath, DirectoryType.WritePath) ? GetWWWWritePath(filepath) : GetWWWReadOnlyPath(filepath);

    /// <summary>
    /// Whether a file exists under one root. <see cref="DirectoryType.ReadPath"/> consults only
    /// <see cref="fileSet"/>; <see cref="DirectoryType.FixPath"/> and other values answer false.
    /// </summary>
    public static bool FileExist(string filepath, DirectoryType type)
    {
        if (string.IsNullOrEmpty(filepath)) return false;
        return type switch
        {
            DirectoryType.WritePath => File.Exists(GetWritePath(filepath)),
            DirectoryType.ReadPath => fileSet != null && fileSet.Contains(filepath),
            _ => false,
        };
    }

    /// <summary>
    /// Whether the file exists in the write directory, else in the read-only directory;
    /// <paramref name="fullPath"/> is the path where it was found, null when it was not.
    /// </summary>
    public static bool FileExist(string filepath, out string fullPath)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(filepath)) return false;
        if (FileExist(filepath, DirectoryType.WritePath))
        {
            fullPath = GetWritePath(filepath);
            return true;
        }
        if (FileExist(filepath, DirectoryType.ReadPath))
        {
            fullPath = GetReadOnlyPath(filepath);
            return true;
        }
        return false;
    }

    /// <summary>Whether the file exists in the write directory or the read-only directory.</summary>
    public static bool FileExist(string filepath) => FileExist(filepath, out _);

    /// <summary>The full path under the given root without any existence test; "" for an empty path or for <see cref="DirectoryType.FixPath"/>.</summary>
    public static string FilePath(string filepath, DirectoryType type)
    {
        if (string.IsNullOrEmpty(filepath)) return "";
        return type switch
        {
            DirectoryType.WritePath => GetWritePath(filepath),
            DirectoryType.ReadPath => GetReadOnlyPath(filepath),
            _ => "",
        };
    }

    /// <summary>Placeholder hook for a platform that must list its packaged files; does nothing here.</summary>
    public static void InitAndroidFileSet() { }
}
