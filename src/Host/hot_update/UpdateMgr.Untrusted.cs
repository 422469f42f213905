using Core.Resource;

namespace HotUpdate;

public partial class UpdateMgr
{
    /// <summary>
    /// Removes downloaded files that failed their check when the game was entered (full paths in the write
    /// folder), takes them out of the saved version list and drops the saved version file, so that the next
    /// update fetches them again, or the packaged copy serves when the server no longer lists them.
    /// Returns how many files were removed.
    /// </summary>
    public int DropUntrusted(IEnumerable<string> fullPaths)
    {
        string root = Path.GetFullPath(FileUtil.GetWritePath(""));
        var removed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string full in fullPaths)
        {
            string path = Path.GetFullPath(full);
            if (!path.StartsWith(root, StringComparison.Ordinal)) continue;
            string rel = path.Substring(root.Length).Replace('\\', '/');
            if (FileUtil.Fremove(rel) || !File.Exists(path)) removed.Add(rel);
            XDebug.LogWarning("removed " + rel + " from the write folder: it failed its check");
        }
        if (removed.Count == 0) return 0;

        string listPath = FileUtil.GetWritePath(VersionList.FILE_NAME);
        if (File.Exists(listPath))
        {
            VersionList saved = ReadStoredList(File.ReadAllText(listPath));
            var kept = saved.version_list.Where(item => !removed.Contains(SavedPath(item)));
            FileUtil.Save(stringTobin(new VersionList(kept).ToJson()).ToCharArray(), VersionList.FILE_NAME);
        }
        FileUtil.Fremove(VersionFile.FILE_NAME);
        return removed.Count;
    }
}
