using Core;
using Core.Resource;

namespace HotUpdate;

/// <summary>
/// Brings the write directory up to the content server's current version before the game's
/// scripts run. One call, <see cref="startUpdate"/>, runs the whole flow on the main thread:
/// the install check (downloads are discarded after an app reinstall), the remote version file
/// with its maintenance and lowest-app-version gate, the local version, the remote version list,
/// the download of every changed file through the request queue on two chains (each file's MD5
/// checked, and each module's signature; a failing file retried three times with a growing pause),
/// and finally the saved list and version file. A failing version file or list is asked for again
/// after a pause that doubles up to <see cref="BACKOFF_MAX"/>. Files already in the write folder with
/// the listed MD5 are not fetched again, and an update that did not finish is recorded in
/// <see cref="PENDING_FILE"/> and resolved by the next run, so no files of another version stay in use.
/// Reports go to the progress callback; the completion callback gets <see cref="PROGRESS_TAG.UpdateOk"/>.
/// </summary>
public partial class UpdateMgr : PersistentSingleton<UpdateMgr>
{
    /// <summary>Download chains started at once; the queue still transfers one file at a time.</summary>
    public const int DOWN_CHANEL_MAX = 2;
    /// <summary>How often a failing content file is tried again before the update ends in <see cref="PROGRESS_TAG.UpdateFailed"/>.</summary>
    public static int RETRY_MAX = 3;
    /// <summary>Pause before the first retry of a file, in seconds; the n-th retry waits n times as long.</summary>
    public static float RETRY_PAUSE = 1f;

    /// <summary>Pause before the version file or list is asked for again after its first failure, in seconds; it doubles with each further failure.</summary>
    public static float BACKOFF_FIRST = 1f;
    /// <summary>Longest pause between two requests of a failing version file or list, in seconds.</summary>
    public static float BACKOFF_MAX = 8f;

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
    /// <summary>What kind of failure ended the last run in <see cref="PROGRESS_TAG.UpdateFailed"/>; <see cref="UpdateFailure.None"/> otherwise.</summary>
    public UpdateFailure failure;
    // The worst kind of failure seen among the files of this run, and the transfers that failed in a row.
    UpdateFailure fileFailure;
    int failuresInARow;
    // Files whose current transfer is a retry.
    readonly HashSet<string> retrying = new(StringComparer.Ordinal);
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
        int leftovers = FileUtil.RemoveSaveLeftovers();
        if (leftovers > 0) XDebug.LogWarning("removed " + leftovers + " temporary files of an interrupted save");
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
        failure = fileFailure = UpdateFailure.None;
        failuresInARow = 0;
        retrying.Clear();
        backoff = 0;
        waiting = null;
        retryNow = null;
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

    // Ends the run in the failed state: replies still due are dropped, nothing more is fetched.
    void Fail(UpdateFailure kind, string why)
    {
        run++;
        StopAllRoutines();
        waiting = null;
        retryNow = null;
        failure = kind;
        XDebug.LogError("update failed (" + kind + "): " + why);
        Report(PROGRESS_TAG.UpdateFailed, new long[] { cur_file_num, total_file_num, (long)kind });
    }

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
