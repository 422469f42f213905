using System.Text.Json;
using Core.Resource;

namespace HotUpdate;

public partial class UpdateMgr
{
    /// <summary>
    /// Write-folder record of an update that started downloading and has not committed its lists: the entries
    /// it was to write. The next run checks each of those files against the list before the game can use it.
    /// </summary>
    public const string PENDING_FILE = "_pending";

    static bool HasPending() => FileUtil.FileExist(PENDING_FILE, DirectoryType.WritePath);

    static VersionItem[] ReadPending()
    {
        try { return VersionList.FromJson(File.ReadAllText(FileUtil.GetWritePath(PENDING_FILE))).version_list; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            XDebug.LogWarning("the record of an unfinished update cannot be read (" + e.Message + "); every listed file is checked");
            return null;
        }
    }

    static string Md5OfSaved(string savedPath)
    {
        string full = FileUtil.GetWritePath(savedPath);
        if (!File.Exists(full)) return null;
        try
        {
            using var stream = File.OpenRead(full);
            return Utils.Md5(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    // After the lists are compared: files that an unfinished update left and that match neither list go, and
    // are fetched again when the remote list has them; files already in the write folder with the remote MD5
    // count as done without a download. Then the rest is downloaded, or the lists are committed.
    void ResolvePendingAndReuse(VersionList remote)
    {
        var remoteByName = new Dictionary<string, VersionItem>(StringComparer.Ordinal);
        foreach (VersionItem item in remote.version_list) remoteByName[item.n] = item;
        var listed = new HashSet<string>(updateList.Select(i => i.n), StringComparer.Ordinal);

        bool hadPending = HasPending();
        if (hadPending)
        {
            // An unreadable record: every entry of the remote list is suspect.
            VersionItem[] pending = ReadPending() ?? remote.version_list;
            foreach (VersionItem entry in pending)
            {
                string saved = SavedPath(entry);
                string onDisk = Md5OfSaved(saved);
                if (onDisk == null) continue;
                string expected = remoteByName.TryGetValue(entry.n, out VersionItem r) ? r.m
                    : newVersionList.TryGetValue(entry.n, out VersionItem l) ? l.m : null;
                if (onDisk == expected) continue;
                XDebug.LogWarning("removing " + saved + ": left by an unfinished update, it matches no list");
                FileUtil.Fremove(saved);
                if (r != null && listed.Add(r.n)) updateList.Add(r);
            }
        }

        int reused = 0;
        updateList = updateList.Where(item =>
        {
            if (Md5OfSaved(SavedPath(item)) != item.m) return true;
            newVersionList[item.n] = item;
            reused++;
            return false;
        }).ToList();
        if (reused > 0) XDebug.Log("already in the write folder, not fetched again: " + reused + " files");

        if (updateList.Count > 0)
        {
            if (!WritePending(updateList)) return;
            update_list();
        }
        else if (hadPending || reused > 0) saveChangeNewVersionList();
        else NoUpdateNeeded();
    }

    bool WritePending(List<VersionItem> items)
    {
        // The entries of an earlier record are resolved by now: each matches the remote list or is gone.
        if (FileUtil.Save(new VersionList(items).ToJson().ToCharArray(), PENDING_FILE)) return true;
        Fail(UpdateFailure.Save, "the record of the update cannot be written");
        return false;
    }
}
