using System.Text.Json;
using Core.Resource;

namespace HotUpdate;

public partial class UpdateMgr
{
    /// <summary>
    /// Discards what earlier updates downloaded when the packaged version file differs from the
    /// one seen at the last start (or on the first start), then goes on to the version check.
    /// </summary>
    public void check_install()
    {
        FileHandleSample.Instance.readFileStringAboutReadOnly(VersionFile.FILE_NAME, InRun<string>(ver =>
        {
            if (!FileUtil.FileExist(INSTALL_MARKER, DirectoryType.WritePath))
            {
                DiscardDownloads(ver, check_version);
                return;
            }
            FileHandleSample.Instance.readFileStringAboutWrite(INSTALL_MARKER, InRun<string>(instVer =>
            {
                XDebug.Log("版本ver, instVer：" + ver + " - " + instVer);
                if (!string.Equals(ver, instVer, StringComparison.Ordinal)) DiscardDownloads(ver, check_version);
                else check_version();
            }));
        }));
    }

    // Files of the old downloaded list go first: content may live outside the cleared folders, and a
    // stale copy there would otherwise keep hiding the newly packaged one.
    void DiscardDownloads(string ver, Action next)
    {
        FileHandleSample.Instance.readFileStringAboutWrite(VersionList.FILE_NAME, InRun<string>(stored =>
        {
            foreach (VersionItem item in ReadStoredList(stored).version_list)
                FileUtil.Fremove(SavedPath(item));
            FileUtil.deleteDirs(AppConst.getSystemType());
            foreach (string folder in INSTALL_CLEARED_FOLDERS) FileUtil.deleteDirs(folder);
            FileUtil.Save(ver.ToCharArray(), INSTALL_MARKER);
            next();
        }));
    }

    /// <summary>A version list from its stored text; empty when the text is empty or not a list.</summary>
    static VersionList ReadStoredList(string stored)
    {
        if (string.IsNullOrEmpty(stored)) return new VersionList();
        try { return VersionList.FromJson(binToString(stored)); }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException) { return new VersionList(); }
    }
}
