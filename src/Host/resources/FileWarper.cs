using Core.Resource;

/// <summary>Script facade for write-directory files.</summary>
public static class FileWarper
{
    /// <summary>The full write-directory path of <paramref name="filePath"/>.</summary>
    public static string getWritePath(string filePath) => FileUtil.GetWritePath(filePath);

    /// <summary>Creates the write-directory folder <paramref name="dirPath"/> with its parents when it does not exist yet.</summary>
    public static void createDir(string dirPath)
    {
        string fullPath = FileUtil.GetWritePath(dirPath);
        if (!Directory.Exists(fullPath)) Directory.CreateDirectory(fullPath);
    }

    /// <summary>Deletes the write-directory file <paramref name="filePath"/> if it is there.</summary>
    public static void deleteFile(string filePath) => FileUtil.Fremove(filePath);
}
