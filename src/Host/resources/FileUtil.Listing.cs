namespace Core.Resource;

public static partial class FileUtil
{
    /// <summary>Full paths of the files directly in <paramref name="dirPath"/> (a full path), in ordinal name order; empty when the folder does not exist.</summary>
    public static List<string> GetFileName(string dirPath)
    {
        var result = new List<string>();
        if (!Directory.Exists(dirPath)) return result;
        result.AddRange(Sorted(Directory.GetFiles(dirPath)));
        return result;
    }

    /// <summary>
    /// Full paths of every folder below <paramref name="dirPath"/>, depth first: each folder is
    /// followed at once by all of its descendants; siblings in ordinal name order. A missing
    /// folder raises <see cref="DirectoryNotFoundException"/>.
    /// </summary>
    public static List<string> GetDirs(string dirPath)
    {
        var result = new List<string>();
        AddDirs(dirPath, result);
        return result;
    }

    static void AddDirs(string dirPath, List<string> result)
    {
        foreach (string dir in Sorted(Directory.GetDirectories(dirPath)))
        {
            result.Add(dir);
            AddDirs(dir, result);
        }
    }

    /// <summary>The files directly in <paramref name="rootPath"/>, then the files of each folder of <see cref="GetDirs"/> in that order.</summary>
    public static List<string> GetAllFileName(string rootPath)
    {
        List<string> result = GetFileName(rootPath);
        foreach (string dir in GetDirs(rootPath))
            result.AddRange(GetFileName(dir));
        return result;
    }

    // File systems list entries in no fixed order; sorting keeps listings and deletions repeatable.
    static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    static T[] Sorted<T>(T[] entries) where T : FileSystemInfo
    {
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return entries;
    }
}
