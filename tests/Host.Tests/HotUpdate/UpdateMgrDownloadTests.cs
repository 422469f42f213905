/*
 * Runs whole updates of UpdateMgr against a local test server. Each test packages an installed
 * version, offers a newer one, starts the update and steps frames until a condition holds. It then
 * compares the server's requests, the progress reports and the files in the write folder. A start
 * fetches the version file first, then the file list named in it, then the files whose MD5
 * differs, and the saved version file is what lets a later start skip the work.
 */
using HotUpdate;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

public class UpdateMgrDownloadTests : UpdateMgrTestBase
{
    [Fact]
    public void Three_files_go_through_two_chains_in_order_and_the_new_lists_are_saved()
    {
        Package(3, ("a.lu", "a old"), ("keep.lu", "keep"));
        // a.lu changes, b/b.lu and c/c.ab are new, and keep.lu has the same content in both
        // versions, so three files are due.
        VersionItem[] remote = Offer(4, "1.2.0.40", ("a.lu", "a new"), ("b/b.lu", "bee"), ("c/c.ab", "sea bundle"), ("keep.lu", "keep"));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1);

        // The chains take entries 0 and 1; the first to finish takes entry 2; the other then ends.
        string listName = "info/vjbin" + ListId(remote);
        // Each download address is the path with the MD5 of the new content appended. keep.lu is
        // missing from the requests because its MD5 is unchanged.
        Assert.Equal(new[] { "/v3/m_v_d", "/" + listName, "/a.lu" + Md5("a new"), "/b/b.lu" + Md5("bee"), "/c/c.ab" + Md5("sea bundle") },
            server.Requests.Select(r => r.Path));
        // A listing report without numbers is written as "-"; the others show finished files out
        // of the total.
        var listings = reports.Where(r => r.tag == PROGRESS_TAG.UpdateListing).Select(r => r.info == null ? "-" : $"{r.info[0]}/{r.info[1]}");
        Assert.Equal(new[] { "-", "0/3", "0/3", "1/3", "1/3", "2/3", "3/3" }, listings);
        Assert.Equal(1, LogCount("已经下载完了down_index：3  -  total_file_num：3"));
        Assert.True(Logged("需要更新，数量:3  ，大小：" + (5 + 3 + 10)));
        Assert.True(Logged("全部资源更新完成！"));

        var sizes = reports.Where(r => r.tag == PROGRESS_TAG.UpdatePregress).Select(r => r.info).ToList();
        // The total is 5 + 3 + 10 = 18 bytes, the lengths of the three new texts. It stays the
        // same in each report, and the last one reaches it.
        Assert.All(sizes, s => Assert.True(s[0] >= 0 && s[0] <= s[1] && s[1] == 18));
        Assert.Equal(18, sizes[^1][0]);

        Assert.Equal("a new", File.ReadAllText(WriteFile("a.lu")));
        Assert.Equal("bee", File.ReadAllText(WriteFile("b/b.lu")));
        Assert.Equal("sea bundle", File.ReadAllText(WriteFile("c/c.ab")));
        Assert.False(File.Exists(WriteFile("keep.lu")));
        // Local entries keep their places, new ones follow in download order.
        VersionList saved = VersionList.FromJson(DecimalByteText.binToString(File.ReadAllText(WriteFile("info/vjbin"))));
        Assert.Equal(new[] { "a.lu", "keep.lu", "b/b.lu", "c/c.ab" }, saved.version_list.Select(i => i.n));
        Assert.Equal(Md5("a new"), saved.version_list[0].m);
        // The saved version file holds the version name, its number and the id of the list, joined
        // by "|" and stored as decimal bytes.
        Assert.Equal($"1.2.0.40|4|{ListId(remote)}", DecimalByteText.binToString(File.ReadAllText(WriteFile("v3/m_v_d"))));

        // The next start finds the versions equal.
        reports.Clear();
        server.ClearRequests();
        StartUpdate();
        RunUntil(() => completions == 2);
        // With the version saved, the second run asks only for the version file and completes
        // without fetching a list.
        Assert.Equal(new[] { "/v3/m_v_d" }, server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_file_longer_than_its_listed_size_counts_only_its_listed_size()
    {
        Package(1);
        serverRoot.File("big.bin" + Md5(new string('x', 5000)), new string('x', 5000));
        // The list claims 100 bytes for a file that really has 5000. The MD5 fits the real
        // content, so only the size is wrong.
        var item = new VersionItem("big.bin", Md5(new string('x', 5000)), 100);
        string listId = ListId(new[] { item });
        serverRoot.File("info/vjbin" + listId, Store(ListJson(new[] { item })));
        serverRoot.File("v3/m_v_d", Store("1.0|2|" + listId));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1);

        Assert.All(reports.Where(r => r.tag == PROGRESS_TAG.UpdatePregress), r => Assert.True(r.info[0] <= 100));
        Assert.Equal(new long[] { 100, 100 }, reports.Last(r => r.tag == PROGRESS_TAG.UpdatePregress).info);
        // The cap applies to the progress numbers only; the file is written to disk in full.
        Assert.Equal(5000, new FileInfo(WriteFile("big.bin")).Length);
    }

    [Fact]
    public void An_interrupted_update_is_completed_by_the_next_start()
    {
        Package(1, ("a.lu", "1"), ("b.lu", "1"), ("c.lu", "1"));
        Offer(2, "1.0", ("a.lu", "2"), ("b.lu", "2"), ("c.lu", "2"));
        SameInstall();
        // The long delay keeps c.lu in flight while a.lu and b.lu are finished, which leaves the
        // update half done.
        server.DelayPath("c.lu" + Md5("2"), TimeSpan.FromSeconds(60));

        StartUpdate();
        RunUntil(() => File.Exists(WriteFile("a.lu")) && File.Exists(WriteFile("b.lu")) && RequestsFor("c.lu" + Md5("2")) == 1);
        // The version file must not be there before every file is saved, or the next start would
        // take the half-done update for complete.
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));

        // The process ends; a new one starts from the same folders.
        GameLoop.ResetWorld();
        // The delay has to go before the second start, and the request log is emptied so that the
        // counts below belong to that run alone.
        server.ClearFault("c.lu" + Md5("2"));
        server.ClearRequests();
        reports.Clear();
        StartUpdate();
        RunUntil(() => completions == 1);

        // The lists still say version 1, but the files saved before have the remote MD5: only c is fetched.
        Assert.Equal(0, RequestsFor("a.lu" + Md5("2")));
        Assert.Equal(0, RequestsFor("b.lu" + Md5("2")));
        Assert.Equal(1, RequestsFor("c.lu" + Md5("2")));
        // The pending file must be gone once the update has completed.
        Assert.False(File.Exists(WriteFile(UpdateMgr.PENDING_FILE)));
        foreach (string f in new[] { "a.lu", "b.lu", "c.lu" }) Assert.Equal("2", File.ReadAllText(WriteFile(f)));
        Assert.Contains("|2|", DecimalByteText.binToString(File.ReadAllText(WriteFile("v3/m_v_d"))));
    }

    [Fact]
    public void A_reset_drops_the_replies_of_the_run_it_ended()
    {
        Package(1, ("a.lu", "1"));
        Offer(2, "1.0.1", ("a.lu", "2"));
        SameInstall();
        server.DelayPath("a.lu" + Md5("2"), TimeSpan.FromMilliseconds(300));

        StartUpdate();
        // Waits until the request has reached the server, so that the reset happens with a reply
        // still on its way.
        RunUntil(() => RequestsFor("a.lu" + Md5("2")) == 1);
        var mgr = UpdateMgr.Instance;
        Assert.Equal(1, mgr.total_file_num);
        mgr.clearInfo();
        int reported = reports.Count;

        Frames(60, Time.fixedDeltaTime);
        // The server delays by real time, 300 ms, which stepping frames does not wait for.
        // Sleeping 400 ms lets the reply arrive, and the frames after it give the manager its
        // chance to handle it wrongly.
        Thread.Sleep(400);
        Frames(60, Time.fixedDeltaTime);

        Assert.Equal(reported, reports.Count);
        // After a reset the counters are 0, but down_index goes back to -1, the value before the
        // first entry is taken.
        Assert.Equal((0, 0, 0L, 0L, -1, 0), (mgr.cur_file_num, mgr.total_file_num, mgr.cur_file_size, mgr.total_file_size, mgr.down_index, mgr.m_v_d_version));
        Assert.Null(mgr.updateList);
        Assert.Empty(mgr.newVersionList);
        Assert.Equal("", mgr.m_v_d_all);
        // The version name read before the reset stays in AppConst; clearInfo clears the manager's
        // own state and not this one.
        Assert.Equal("1.0.1", AppConst.miniVersion);
        Assert.False(File.Exists(WriteFile("a.lu")));
    }
}
