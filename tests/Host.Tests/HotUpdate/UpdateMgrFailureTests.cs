/*
 * Runs the update manager against a server that serves wrong, missing or unreadable data, and
 * checks whether it gives up or keeps asking. A bad content file uses up a retry budget and ends
 * in UpdateFailed, a list entry outside the write folder ends there at once, and a bad version
 * file or list is simply asked for again. Each test packages an installed version, puts another
 * state on the server and calls SameInstall before StartUpdate. RunUntil then steps frames until
 * the recorded reports or completions show the outcome. Where a test repairs the server
 * afterwards, the update has to complete.
 */
using HotUpdate;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

public class UpdateMgrFailureTests : UpdateMgrTestBase
{
    [Fact]
    public void A_corrupt_file_is_retried_with_growing_pauses_then_the_update_fails_and_a_new_start_recovers()
    {
        Package(1, ("a.lu", "1"), ("b.lu", "1"), ("c.lu", "1"));
        Offer(2, "1.0", ("a.lu", "2"), ("b.lu", "2"), ("c.lu", "2"));
        SameInstall();
        // The server keeps a file under its path plus the MD5 of the right content. Tampering
        // leaves that name alone and changes only the bytes, so the request succeeds and the check
        // of the content has to catch it.
        string bName = "b.lu" + Md5("2");
        serverRoot.File(bName, "tampered");

        var requestTimes = new List<float>();
        StartUpdate();
        // Each request is stamped with the time of the frame that first sees it, so a stamp can be
        // slightly late. The 0.05 s tolerance below allows for that.
        RunUntil(() =>
        {
            while (requestTimes.Count < RequestsFor(bName)) requestTimes.Add(Time.time);
            return LastTag == PROGRESS_TAG.UpdateFailed;
        });

        Assert.Equal(1 + UpdateMgr.RETRY_MAX, RequestsFor(bName));
        Assert.Equal(1 + UpdateMgr.RETRY_MAX, LogCount("下载文件被破坏:b.lu"));
        Assert.Equal(1, LogCount("更新文件失败：b.lu"));
        // The pause grows linearly: at least one RETRY_PAUSE before the first retry, two before
        // the second, and so on.
        for (int i = 1; i < requestTimes.Count; i++)
            Assert.True(requestTimes[i] - requestTimes[i - 1] >= UpdateMgr.RETRY_PAUSE * i - 0.05f, $"pause before retry {i}: {requestTimes[i] - requestTimes[i - 1]} s");
        // Files a and c arrived and b did not, so the report reads 2 of 3 files, then the reason.
        Assert.Equal(new long[] { 2, 3, (long)UpdateFailure.Content }, reports[^1].info);
        Assert.Equal(0, completions);
        Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
        Assert.Equal("2", File.ReadAllText(WriteFile("c.lu")));
        Assert.False(File.Exists(WriteFile("b.lu")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));   // the version moves only when every file arrived

        // Nothing more happens by itself.
        int reported = reports.Count;
        Frames(100, Time.fixedDeltaTime);
        Assert.Equal(reported, reports.Count);

        // The failed run saved no version file, so this start does not take version 2 for
        // installed and fetches what is still missing.
        serverRoot.File(bName, "2");
        StartUpdate();
        RunUntil(() => completions == 1);
        Assert.Equal("2", File.ReadAllText(WriteFile("b.lu")));
        Assert.Contains("|2|", DecimalByteText.binToString(File.ReadAllText(WriteFile("v3/m_v_d"))));
    }

    [Fact]
    public void A_missing_file_fails_like_a_corrupt_one()
    {
        // Keeps the growing pauses short; Dispose in the base class puts the old value back.
        UpdateMgr.RETRY_PAUSE = 0.1f;
        Package(1);
        Offer(2, "1.0", ("a.lu", "2"));
        SameInstall();
        server.FailPath("a.lu" + Md5("2"), 404);

        StartUpdate();
        RunUntil(() => LastTag == PROGRESS_TAG.UpdateFailed);

        Assert.Equal(1 + UpdateMgr.RETRY_MAX, LogCount("下载失败:a.lu"));
        Assert.Equal(1, LogCount("更新文件失败：a.lu"));
        // A 404 is reported as Network, while bytes that do not match are reported as Content.
        // None of the 1 file arrived.
        Assert.Equal(new long[] { 0, 1, (long)UpdateFailure.Network }, reports[^1].info);
    }

    /// <summary>
    /// The paths climb out with "..", are rooted, use a drive letter or backslashes, or are merely
    /// not in plain form ("./a.lu"). One such entry condemns the whole list, including its good
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("../escape.lu")]
    [InlineData("deep/../../escape.lu")]
    [InlineData("/tmp/escape.lu")]
    [InlineData("C:/escape.lu")]
    [InlineData("deep\\..\\..\\escape.lu")]
    [InlineData("./a.lu")]
    public void A_list_entry_outside_the_write_folder_is_refused_before_any_download(string path)
    {
        Package(1);
        var entry = Item(path, "payload");
        var good = Item("good.lu", "fine");
        // The good file really is on the server, so its absence at the end shows that it was not
        // asked for, not that the download failed.
        serverRoot.File("good.lu" + good.m, "fine");
        // The list is put together by hand because Offer would write each file at path + MD5, and
        // these paths would land outside the server folder.
        string listId = ListId(new[] { good, entry });
        serverRoot.File("info/vjbin" + listId, Store(ListJson(new[] { good, entry })));
        serverRoot.File("v3/m_v_d", Store("1.0|2|" + listId));
        SameInstall();

        StartUpdate();
        RunUntil(() => LastTag == PROGRESS_TAG.UpdateFailed);
        // Extra frames give a late download or retry time to show up before the checks.
        Frames(50, Time.fixedDeltaTime);

        Assert.Equal(new long[] { 0, 0, (long)UpdateFailure.Content }, reports[^1].info);
        Assert.Equal(PROGRESS_TAG.UpdateFailed, LastTag);   // no retries
        Assert.Equal(0, Count(PROGRESS_TAG.NotNetwork));
        Assert.Equal(new[] { "/v3/m_v_d", "/info/vjbin" + listId }, server.Requests.Select(r => r.Path));
        Assert.False(File.Exists(WriteFile("good.lu")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
        Assert.False(File.Exists(WriteFile(UpdateMgr.PENDING_FILE)));
    }

    [Fact]
    public void With_the_server_down_the_version_file_is_asked_for_again_until_it_comes_up()
    {
        Package(1, ("a.lu", "1"));
        Offer(2, "1.0", ("a.lu", "2"));
        SameInstall();
        // UpdateResUrl holds this port, so the second server has to listen on the same one for the
        // running update to find it.
        int port = server.Port;
        server.Stop();

        StartUpdate();
        int frames = RunUntil(() => Count(PROGRESS_TAG.NotNetwork) >= 8);
        // One request at a time, each taking at least two fixed steps, and a pause after each failure.
        Assert.True(Count(PROGRESS_TAG.NotNetwork) <= frames / 2 + 1, $"{Count(PROGRESS_TAG.NotNetwork)} reports in {frames} steps");
        Assert.True(LoggedContaining("m_v_d:::403"));
        Assert.Equal(0, completions);

        using var again = new Stagehand.DevServers.StaticContentServer(serverRoot.Path, port);
        again.Start();
        RunUntil(() => completions == 1);
        Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
    }

    /// <summary>
    /// Rows without Store are raw stored text and fail on the bytes or the number of fields; rows
    /// with Store decode properly and fail on a field's value. A null second value means that no
    /// log line is checked. The last row is 300 * 2 digits + 299 spaces = 899 characters.
    /// </summary>
    public static TheoryData<string, string> BadVersionFiles => new()
    {
        { "49 124 50", null },                                    // two fields
        { "49 124 50 124 51 124 52", null },                      // four fields
        { "49  124 50 124 97", "格式化错误Unable to parse " },     // empty piece
        { "49 124 50 124 x", "格式化错误Unable to parse " },        // not a number
        { "49 124 300 124 97", "溢出OverflowException" },          // byte above 255
        { Store("1.0|two|" + new string('a', 32)), "格式化错误Unable to parse " },   // content version not a number
        { Store("1.0|99999999999|" + new string('a', 32)), "溢出OverflowException" },
        { Store("1.x.0|2|" + new string('a', 32)), "格式化错误Unable to parse " },    // lowest app version not numbers
        { string.Join(" ", Enumerable.Repeat("49", 300)), null },   // longer than 500 characters
    };

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void An_unreadable_version_file_is_fetched_again_until_it_reads(string stored, string logged)
    {
        Package(1);
        // Offers the same content version as the packaged one, so the update completes as soon as
        // the version file can be read, with nothing to download.
        Offer(1, "1.0");
        SameInstall();
        string good = File.ReadAllText(Path.Combine(serverRoot.Path, "v3/m_v_d"));
        serverRoot.File("v3/m_v_d", stored);

        StartUpdate();
        // Three reports show that the file is asked for repeatedly, not just once more.
        RunUntil(() => Count(PROGRESS_TAG.NotNetwork) >= 3);
        Assert.Equal(0, completions);
        if (logged != null) Assert.True(Logged(logged));

        serverRoot.File("v3/m_v_d", good);
        RunUntil(() => completions == 1);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not decimal")]
    [InlineData("not json")]
    [InlineData("wrong shape")]
    public void A_remote_list_that_cannot_be_fetched_or_read_is_fetched_again(string fault)
    {
        Package(1);
        VersionItem[] items = Offer(2, "1.0", ("a.lu", "2"));
        SameInstall();
        // The list's name contains the MD5 of its good stored text. The faults change or delete
        // the file under that same name, so the version file still points to it.
        string listPath = Path.Combine(serverRoot.Path, "info/vjbin" + ListId(items));
        string good = File.ReadAllText(listPath);
        switch (fault)
        {
            case "missing": File.Delete(listPath); break;
            case "not decimal": File.WriteAllText(listPath, "{\"version_list\":[]}"); break;  // logged "vjbin格式化错误Unable to parse "
            case "not json": File.WriteAllText(listPath, Store("version_list: a.lu")); break;
            case "wrong shape": File.WriteAllText(listPath, Store("{\"version_list\":[{\"m\":\"x\"}]}")); break;
        }

        StartUpdate();
        RunUntil(() => Count(PROGRESS_TAG.NotNetwork) >= 3);
        Assert.Equal(0, completions);
        Assert.True(RequestsFor("info/vjbin" + ListId(items)) >= 3);
        // Only the list is fetched again; the version file that was already read stays in use.
        Assert.Equal(1, RequestsFor("v3/m_v_d"));

        File.WriteAllText(listPath, good);
        RunUntil(() => completions == 1);
        Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
    }
}
