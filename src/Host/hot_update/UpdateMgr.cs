using Core;
using Core.Resource;

namespace HotUpdate;

/// <summary>
/// Brings the write directory up to the content server's current version before the game's
/// scripts run. One call, <see cref="startUpdate"/>, runs the whole flow on the main thread:
/// the install check (downloads are discarded after an app reinstall), the remote version file
/// with its maintenance and lowest-app-version gate, the local version, the remote version list,
/// the download of every changed file through the request queue on two chains (each file's MD5
/// checked, a failing file retried three times with a growing pause), and finally the saved list
/// and version file. Reports go to the progress callback; the completion callback gets
/// <see cref="PROGRESS_TAG.UpdateOk"/>.
/// </summary>
public partial class UpdateMgr : PersistentSingleton<UpdateMgr>
{
    /// <summary>Download chains started at once; the queue still transfers one file at a time.</summary>
    public const int DOWN_CHANEL_MAX = 2;
    /// <summary>How often a failing content file is tried again before the update ends in <see cref="PROGRESS_TAG.UpdateFailed"/>.</summary>
    public static int RETRY_MAX = 3;
    /// <summary>Pause before the first retry of a file, in seconds; the n-th retry waits n times as long.</summary>
    public static float RETRY_PAUSE = 1f;

    /// <summary>Folders of the write directory that an app reinstall empties, besides the platform folder.</summary>
    public static readonly string[] INSTALL_CLEARED_FOLDERS = { "ulm", "v", "info", "v3", "c347e2f1c99fe32d7eb6c7b4735facd2" };
    /// <summary>Write-directory marker holding the packaged version file's stored text seen at the last install check.</summary>
    public const string INSTALL_MARKER = "_inst";

    /// <summary>The version list saved when the update completes: path to entry.</summary>
    public Dictionary<string, VersionItem> newVersionList = new(StringComparer.Ordinal);
    public int total_file_num;
    public int cur_file_num;
    public long total_file_size;
    public long cur_file_size;
    /// <summary>Index of the last update-list entry handed to a chain.</summary>
    public int down_index = -1;
    /// <summary>The files to download, in the remote list's order.</summary>
    public List<VersionItem> updateList;
    /// <summary>Bytes received per path.</summary>
    public Dictionary<string, long> updateSizeMap = new(StringComparer.Ordinal);
    Action<PROGRESS_TAG, long[]> _onProgressCallBack;
    Action<PROGRESS_TAG> _onCompleteCallBack;
    /// <summary>The decoded remote version file, saved at the end of an update.</summary>
    public string m_v_d_all = "";
    /// <summary>Content version of the remote version file.</summary>
    public int m_v_d_version;
    /// <summary>Version-list identifier of the remote version file.</summary>
    public string m_v_d_md5 = "";

    /// <summary>Entries that failed after their retries.</summary>
    public readonly List<VersionItem> failedList = new();
    int running_chains;
    // Every start and reset opens a new run; replies that belong to an earlier run are dropped.
    int run;

    /// <summary>
    /// Runs the update. <paramref name="onProgressCallBack"/> gets every report with its info
    /// (two numbers, or null); <paramref name="onCompleteCallBack"/> gets <see cref="PROGRESS_TAG.UpdateOk"/>.
    /// Calling it again starts over; replies still due to the earlier run are ignored.
    /// </summary>
    public void startUpdate(Action<PROGRESS_TAG, long[]> onProgressCallBack, Action<PROGRESS_TAG> onCompleteCallBack)
    {
        ResetRun();
        _onProgressCallBack = onProgressCallBack;
        _onCompleteCallBack = onCompleteCallBack;
        check_install();
    }

    /// <summary>The reset hook of a restart: counters and lists emptied, no callbacks; <see cref="AppConst.miniVersion"/> stays.</summary>
    public override void clearInfo()
    {
        XDebug.Log("PersistentSingleton clearInfo: _sm_dont_UpdateMgr");
        ResetRun();
        _onProgressCallBack = null;
        _onCompleteCallBack = null;
    }

    void ResetRun()
    {
        run++;
        StopAllRoutines();
        total_file_num = cur_file_num = 0;
        total_file_size = cur_file_size = 0;
        down_index = -1;
        updateList = null;
        newVersionList = new Dictionary<string, VersionItem>(StringComparer.Ordinal);
        updateSizeMap = new Dictionary<string, long>(StringComparer.Ordinal);
        failedList.Clear();
        running_chains = 0;
        m_v_d_all = "";
        m_v_d_md5 = "";
        m_v_d_version = 0;
    }

    // Wraps a reply so that it runs only while its run is current.
    Action<T> InRun<T>(Action<T> step)
    {
        int mine = run;
        return value => { if (mine == run) step(value); };
    }

    void Report(PROGRESS_TAG tag, long[] info = null) => _onProgressCallBack?.Invoke(tag, info);

    void Complete() => _onCompleteCallBack?.Invoke(PROGRESS_TAG.UpdateOk);

    /// <summary>"?v=" + local time; makes each request's URL new.</summary>
    public static string getUrlTimeVersion() => ContentServerNames.getUrlTimeVersion();

    /// <summary>Encodes a text as decimal byte text.</summary>
    public static string stringTobin(string str) => DecimalByteText.stringTobin(str);

    /// <summary>Decodes decimal byte text; raises a format or overflow error.</summary>
    public static string binToString(string binStr) => DecimalByteText.binToString(binStr);

    /// <summary>The remote entries to download; <see cref="newVersionList"/> becomes the local entries.</summary>
    public List<VersionItem> compare_version_list(VersionList r_list, VersionList l_list)
    {
        var list = VersionCompare.compare_version_list(r_list, l_list, out Dictionary<string, VersionItem> local);
        newVersionList = local;
        return list;
    }

    /// <summary>True when <paramref name="localV"/> is older than <paramref name="miniV"/>.</summary>
    public static bool compareAppVersion(string localV, string miniV) => VersionCompare.compareAppVersion(localV, miniV);
}
