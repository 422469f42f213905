using System.Collections;
using Core.Resource;
using Stagehand.Engine;
using XHttp;

namespace HotUpdate;

public partial class UpdateMgr
{
    /// <summary>Starts the download of <see cref="updateList"/> on <see cref="DOWN_CHANEL_MAX"/> chains.</summary>
    public void update_list()
    {
        Report(PROGRESS_TAG.UpdateListing);
        total_file_num = updateList.Count;
        foreach (VersionItem item in updateList) total_file_size += Math.Max(0, item.s);
        XDebug.Log("需要更新，数量:" + total_file_num + "  ，大小：" + total_file_size);
        for (int i = 0; i < DOWN_CHANEL_MAX; i++) next_down();
    }

    /// <summary>Hands the next entry of the update list to the calling chain, or ends the chain.</summary>
    public void next_down()
    {
        down_index += 1;
        if (down_index >= total_file_num)
        {
            XDebug.Log("已经下载完了down_index：" + down_index + "  -  total_file_num：" + total_file_num);
            return;
        }
        Report(PROGRESS_TAG.UpdateListing, new long[] { cur_file_num, total_file_num });
        Download(updateList[down_index], 0);
    }

    void Download(VersionItem item, int attempt)
    {
        http_down(AppConst.UpdateResUrl, item,
            req => OnDownloaded(item, attempt, req),
            req =>
            {
                Log.Info("下载失败:" + item.n);
                OnFileFailed(item, attempt, UpdateFailure.Network);
            },
            req => OnDownProgress(item, req));
    }

    void OnDownloaded(VersionItem item, int attempt, RequestState req)
    {
        var body = new MemoryStream(req.bytes.ToArray(), 0, req.bytes.Count, writable: false, publiclyVisible: true);
        req.bytes.Clear();
        string md5 = Utils.Md5(body);
        if (!string.Equals(md5, item.m, StringComparison.Ordinal))
        {
            Log.Info("下载文件被破坏:" + item.n);
            OnFileFailed(item, attempt, UpdateFailure.Content);
            return;
        }
        // A module that the loader would refuse is never saved: the update would end in a game that cannot start.
        if (ModuleProblem(item, body.GetBuffer().AsSpan(0, (int)body.Length)) is { } problem)
        {
            Log.Info(problem);
            OnFileFailed(item, attempt, UpdateFailure.Content);
            return;
        }
        body.Position = 0;
        if (!FileUtil.Save(body, SavedPath(item)))
        {
            OnFileFailed(item, attempt, UpdateFailure.Save);
            return;
        }
        OnFileDone(item);
    }

    // Where a downloaded entry lives in the write directory: its path with its MD5 taken out.
    static string SavedPath(VersionItem item) => string.IsNullOrEmpty(item.m) ? item.n : item.n.Replace(item.m, "");

    void OnFileDone(VersionItem item)
    {
        failuresInARow = 0;
        if (retrying.Remove(item.n)) Report(PROGRESS_TAG.UpdateRetrying, new long[] { retrying.Count, RETRY_MAX });
        newVersionList[item.n] = item;
        cur_file_num += 1;
        Report(PROGRESS_TAG.UpdateListing, new long[] { cur_file_num, total_file_num });
        if (cur_file_num == total_file_num)
        {
            XDebug.Log("全部资源更新完成！");
            saveChangeNewVersionList();
        }
        else
        {
            next_down();
        }
    }

    // A failed file is fetched again after a pause that grows with each try. A file that fails its last
    // try, or transfers that keep failing whatever the file (a server that stalls everything), end the
    // update: it cannot complete, and the player is better served by the failed state at once.
    void OnFileFailed(VersionItem item, int attempt, UpdateFailure kind)
    {
        SetFileProgress(item, 0);
        if (kind > fileFailure) fileFailure = kind;
        failuresInARow++;
        if (attempt < RETRY_MAX && failuresInARow <= RETRY_MAX)
        {
            float pause = RETRY_PAUSE * (attempt + 1);
            XDebug.LogWarning($"retrying {item.n} in {pause:0.##} s (retry {attempt + 1} of {RETRY_MAX})");
            retrying.Add(item.n);
            Report(PROGRESS_TAG.UpdateRetrying, new long[] { retrying.Count, RETRY_MAX });
            StartRoutine(RetryAfter(pause, item, attempt + 1));
            return;
        }
        failedList.Add(item);
        XDebug.LogError("更新文件失败：" + item.n);
        Fail(fileFailure, attempt < RETRY_MAX
            ? $"{failuresInARow} transfers failed in a row"
            : $"{item.n} failed {attempt + 1} times; {cur_file_num} of {total_file_num} files arrived");
    }

    IEnumerator RetryAfter(float pause, VersionItem item, int attempt)
    {
        yield return new WaitSeconds(pause);
        Download(item, attempt);
    }

    void OnDownProgress(VersionItem item, RequestState req)
    {
        float fraction = req.wwwResponse != null ? req.wwwResponse.progress : (req.finish ? 1f : 0f);
        long size = Math.Max(0, item.s);
        SetFileProgress(item, Math.Min((long)(fraction * size), size));
    }

    void SetFileProgress(VersionItem item, long current)
    {
        updateSizeMap.TryGetValue(item.n, out long before);
        updateSizeMap[item.n] = current;
        cur_file_size += current - before;
        Report(PROGRESS_TAG.UpdatePregress, new long[] { cur_file_size, total_file_size });
    }

    /// <summary>Saves the new version list, then the remote version file, drops the record of the unfinished update, and completes the update.</summary>
    public void saveChangeNewVersionList()
    {
        string json = new VersionList(newVersionList.Values).ToJson();
        if (!FileUtil.Save(stringTobin(json).ToCharArray(), VersionList.FILE_NAME) ||
            !FileUtil.Save(stringTobin(m_v_d_all).ToCharArray(), VersionFile.FILE_NAME))
        {
            Fail(UpdateFailure.Save, "the version files could not be saved");
            return;
        }
        FileUtil.Fremove(PENDING_FILE);
        Complete();
    }
}
