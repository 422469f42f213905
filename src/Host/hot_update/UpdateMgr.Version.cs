using System.Collections;
using System.Globalization;
using System.Text.Json;
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace HotUpdate;

public partial class UpdateMgr
{
    /// <summary>Longest version-file text accepted from the server.</summary>
    public const int VERSION_FILE_MAX = 500;

    /// <summary>Reports <see cref="PROGRESS_TAG.CheckVersioning"/> and fetches the remote version file.</summary>
    public void check_version()
    {
        Report(PROGRESS_TAG.CheckVersioning);
        checkRemoteAppVersion();
    }

    /// <summary>
    /// Fetches the remote version file; every failure to fetch or read it reports <see cref="PROGRESS_TAG.NotNetwork"/>
    /// and fetches it again after a pause (1 s, doubling up to <see cref="BACKOFF_MAX"/>; <see cref="RetryNow"/> ends it).
    /// </summary>
    public void checkRemoteAppVersion()
    {
        http_get(AppConst.UpdateResUrl, VersionFile.FILE_NAME, text => CheckSigned(VersionFile.FILE_NAME, text, OnRemoteVersionFile, VersionFileAgain), status =>
        {
            Log.Info("m_v_d:::" + status);
            VersionFileAgain();
        });
    }

    void VersionFileAgain() => AgainAfterBackoff(checkRemoteAppVersion);

    void OnRemoteVersionFile(string text)
    {
        XDebug.Log("最需求低版本：：：：：" + text);
        if (text.Length > VERSION_FILE_MAX)
        {
            VersionFileAgain();
            return;
        }
        try
        {
            string decoded = binToString(text);
            XDebug.Log("最需求低版本22222222：：：：：" + decoded);
            string[] fields = decoded.Split('|');
            if (fields.Length != 3)
            {
                VersionFileAgain();
                return;
            }
            int version = int.Parse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            m_v_d_all = decoded;
            AppConst.miniVersion = fields[0];
            m_v_d_version = version;
            m_v_d_md5 = fields[2];
            BackoffSucceeded();
            if (PassesAppVersionGate()) StartRoutine(LocalVersion());
        }
        catch (FormatException)
        {
            XDebug.LogWarning("格式化错误Unable to parse ");
            VersionFileAgain();
        }
        catch (OverflowException)
        {
            Log.Info("溢出OverflowException");
            VersionFileAgain();
        }
    }

    // Maintenance ("100"; "200" except app version 0.0.1) and too-old apps end the flow here.
    // A version that is not numbers raises a format error, read as an unreadable version file.
    bool PassesAppVersionGate()
    {
        string mini = AppConst.miniVersion;
        if (mini == "100")
        {
            Report(PROGRESS_TAG.UploadLua);
            return false;
        }
        if (mini == "200")
        {
            if (EngineApp.version == "0.0.1") return true;
            Report(PROGRESS_TAG.UploadLua);
            return false;
        }
        string local = EngineApp.version + "." + CallNativeUtil.Instance.getBundleVersionCore();
        if (compareAppVersion(local, mini))
        {
            Report(PROGRESS_TAG.ReInstall);
            return false;
        }
        return true;
    }

    /// <summary>Reads the local version file and list (downloaded copy first, else packaged); equal content versions end the update.</summary>
    public IEnumerator LocalVersion()
    {
        string versionText;
        using (var request = WebRequest.Get(FileUtil.GetWWWFixPath(VersionFile.FILE_NAME)))
        {
            yield return request;
            versionText = request.text;
        }
        int localVersion = -1;
        if (versionText.Length > 0)
        {
            try
            {
                string[] fields = binToString(versionText).Split('|');
                if (fields.Length == 3 && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) localVersion = v;
            }
            catch (Exception e) when (e is FormatException or OverflowException) { }
        }

        string listText;
        using (var request = WebRequest.Get(FileUtil.GetWWWFixPath(VersionList.FILE_NAME)))
        {
            yield return request;
            listText = request.text;
        }
        VersionList localList = versionText.Length > 0 ? ReadStoredList(listText) : new VersionList();

        // An update that did not finish may have left files of another version: the list decides.
        if (localVersion == m_v_d_version && !HasPending()) NoUpdateNeeded();
        else remoteVersionList(localList);
    }

    void NoUpdateNeeded()
    {
        XDebug.Log("不需要更新。。。");
        Complete();
    }

    /// <summary>
    /// Fetches the remote list and compares it with <paramref name="localList"/>; a failure to fetch or read it reports
    /// <see cref="PROGRESS_TAG.NotNetwork"/> and fetches it again after a pause. A list naming a file outside the
    /// write folder ends the update as a content error before anything is downloaded.
    /// </summary>
    public void remoteVersionList(VersionList localList)
    {
        string listName = ContentServerNames.VersionList(m_v_d_md5);
        http_get(AppConst.UpdateResUrl, listName, signedText => CheckSigned(listName, signedText, text =>
        {
            string decoded;
            try { decoded = binToString(text); }
            catch (FormatException) { Log.Info("vjbin格式化错误Unable to parse "); decoded = ""; }
            catch (OverflowException) { Log.Info("vjbin溢出OverflowException"); decoded = ""; }

            VersionList remote;
            try { remote = VersionList.FromJson(decoded); }
            catch (JsonException e)
            {
                XDebug.LogWarning("remote version list is not a version list: " + e.Message);
                AgainAfterBackoff(() => remoteVersionList(localList));
                return;
            }
            BackoffSucceeded();
            foreach (VersionItem item in remote.version_list)
            {
                if (ContentPath.Problem(item.n) is { } problem)
                {
                    Fail(UpdateFailure.Content, "the version list names '" + item.n + "', refused: " + problem);
                    return;
                }
            }
            updateList = compare_version_list(remote, localList);
            ResolvePendingAndReuse(remote);
        }, () => AgainAfterBackoff(() => remoteVersionList(localList))), status => AgainAfterBackoff(() => remoteVersionList(localList)));
    }
}
