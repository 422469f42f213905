/*
 * Exercises updates that are slowed, stalled or cut off. Failing version and list requests wait in
 * pauses that double up to a cap, which RetryNow skips; silent transfers are given up and retried
 * within the file retry budget. The last test interrupts an update half way and checks that the
 * next start repairs the mix of versions it left behind. Time moves only with the frames that
 * RunUntil steps, while the server works in real time.
 */
using HotUpdate;
using Stagehand.DevServers;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

/// <summary>Pauses between failing requests, stalled transfers, and updates that a kill or a crash interrupted.</summary>
public class UpdateMgrResilienceTests : UpdateMgrTestBase
{
    [Theory]
    [InlineData("server down")]
    [InlineData("list missing")]
    public void Failing_version_requests_pause_doubling_to_the_cap_and_RetryNow_asks_at_once(string fault)
    {
        // From 0.2 the pause doubles to 0.4 and 0.8 and then stays at the cap of 0.8, so six
        // failures reach the cap and show that it holds.
        UpdateMgr.BACKOFF_FIRST = 0.2f;
        UpdateMgr.BACKOFF_MAX = 0.8f;
        Package(1, ("a.lu", "1"));
        VersionItem[] items = Offer(2, "1.0", ("a.lu", "2"));
        SameInstall();
        string list = Path.Combine(serverRoot.Path, "info/vjbin" + ListId(items));
        string listText = File.ReadAllText(list);
        int port = server.Port;
        if (fault == "server down") server.Stop();
        else File.Delete(list);

        var times = new List<float>();
        var pausesTaken = new List<float>();
        StartUpdate();
        RunUntil(() =>
        {
            // Reads the pause in the frame where its failure is first seen, before a later failure
            // can change it.
            while (times.Count < Count(PROGRESS_TAG.NotNetwork))
            {
                times.Add(Time.time);
                pausesTaken.Add(UpdateMgr.Instance.RetryPause);
            }
            return times.Count >= 6;
        });

        // Each failure waits out its pause before the next request (a request's own time adds to the gap).
        float[] pauses = { 0.2f, 0.4f, 0.8f, 0.8f, 0.8f, 0.8f };
        Assert.Equal(pauses, pausesTaken.Take(6));
        // Six failures have five gaps between them. Only a lower bound is checked, since the
        // length of the request itself is not fixed.
        for (int i = 0; i < 5; i++)
            Assert.True(times[i + 1] - times[i] >= pauses[i] - 0.01f, $"gap {i}: {times[i + 1] - times[i]} s, pause {pauses[i]} s");

        // A tap does not wait for the pause: the request is queued at once.
        Assert.True(UpdateMgr.Instance.IsWaitingToRetry);
        UpdateMgr.Instance.RetryNow();
        Assert.False(UpdateMgr.Instance.IsWaitingToRetry);
        Assert.Single(HttpRequestManager.Instance.m_req_queue);
        // Waiting for the seventh failure shows that the tapped request really went out, and puts
        // the manager back into a pause for the second tap.
        RunUntil(() => Count(PROGRESS_TAG.NotNetwork) == 7);

        // Null when only the list was missing, as the first server is still running then; using
        // accepts null.
        using var again = fault == "server down" ? new StaticContentServer(serverRoot.Path, port) : null;
        if (again != null) again.Start();
        else File.WriteAllText(list, listText);
        UpdateMgr.Instance.RetryNow();
        Assert.Single(HttpRequestManager.Instance.m_req_queue);
        RunUntil(() => completions == 1);
        Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
    }

    [Theory]
    [InlineData(1)]   // one file stalls, the others arrive
    [InlineData(3)]   // the server stalls every file
    public void A_transfer_that_receives_nothing_is_given_up_retried_and_ends_as_a_network_failure(int stalled)
    {
        // Changes the config object that the base constructor made for this test, so the old one,
        // restored in Dispose, is untouched.
        BuildConfig.Current.ContentIdleTimeoutSeconds = 0.3f;
        UpdateMgr.RETRY_PAUSE = 0.05f;
        Package(1);
        Offer(2, "1.0", ("a.lu", "2"), ("b.lu", "2"), ("c.lu", "2"));
        SameInstall();
        string[] names = { "a.lu", "b.lu", "c.lu" };
        foreach (string n in names.Take(stalled)) server.StallPath(n + Md5("2"), 0);

        StartUpdate();
        RunUntil(() => LastTag == PROGRESS_TAG.UpdateFailed);

        Assert.Equal((long)UpdateFailure.Network, reports[^1].info[2]);
        // The sum over the three names is the same whether one file or all three stall: a server
        // that stalls everything costs one retry budget, not three.
        Assert.Equal(1 + UpdateMgr.RETRY_MAX, names.Sum(n => LogCount("下载失败:" + n)));
        Assert.True(LoggedContaining("No data for 0.3 s; the transfer was given up."));
        var retrying = reports.Where(r => r.tag == PROGRESS_TAG.UpdateRetrying).ToList();
        // Each retry report carries its number, counted from 1, and the limit.
        Assert.True(retrying.Count >= UpdateMgr.RETRY_MAX && retrying.All(r => r.info[0] >= 1 && r.info[1] == UpdateMgr.RETRY_MAX));
        if (stalled == 1) Assert.Equal("2", File.ReadAllText(WriteFile("c.lu")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
    }

    [Fact]
    public void A_killed_update_leaves_no_file_of_its_version_in_use_when_the_server_goes_back()
    {
        Package(1, ("a.lu", "1"), ("b.lu", "1"));
        VersionItem[] v2 = Offer(2, "1.0", ("a.lu", "2"), ("b.lu", "2"));
        SameInstall();
        StartUpdate();
        RunUntil(() => completions == 1);
        // Version 2's files and list stay on the server under their MD5 names, so putting this
        // text back is enough to return to version 2.
        string v2VersionFile = File.ReadAllText(Path.Combine(serverRoot.Path, "v3/m_v_d"));

        // Version 3 is published; the update is killed after its first file.
        Offer(3, "1.0", ("a.lu", "3"), ("b.lu", "3"));
        // Holds b.lu back far longer than the test needs, so the update is caught with a.lu of
        // version 3 written and b.lu still under way.
        server.DelayPath("b.lu" + Md5("3"), TimeSpan.FromSeconds(60));
        StartUpdate();
        RunUntil(() => File.ReadAllText(WriteFile("a.lu")) == "3" && RequestsFor("b.lu" + Md5("3")) == 1);
        // Drops the running game state in place of a real kill; the files on disk stay as they
        // are.
        GameLoop.ResetWorld();
        // Imitates the temporary file of a half-written b.lu, which the next start has to clean
        // up.
        string leftover = WriteFile(".b.lu." + new string('e', 32) + ".tmp");
        File.WriteAllText(leftover, "half a file");

        // The publisher goes back to version 2; the next start must not run a.lu of version 3.
        serverRoot.File("v3/m_v_d", v2VersionFile);
        server.ClearFaults();
        // Forgets the earlier requests, so the counts below cover the last start only.
        server.ClearRequests();
        StartUpdate();
        // The counter belongs to the test and survives the reset, so the first completed update is
        // still in it.
        RunUntil(() => completions == 2);

        Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
        Assert.Equal("2", File.ReadAllText(WriteFile("b.lu")));
        // The saved version file still says 2, the same as the server, yet a.lu holds version 3.
        // It has to be fetched again, while b.lu was never replaced and must not be.
        Assert.Equal(1, RequestsFor("a.lu" + Md5("2")));
        Assert.Equal(0, RequestsFor("b.lu" + Md5("2")));
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(WriteFile(UpdateMgr.PENDING_FILE)));
        Assert.Contains("|2|" + ListId(v2), DecimalByteText.binToString(File.ReadAllText(WriteFile("v3/m_v_d"))));
    }
}
