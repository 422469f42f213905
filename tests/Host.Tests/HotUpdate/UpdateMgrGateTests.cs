/*
 * Checks how the first field of the server's version file decides whether an update may go on.
 * Each row sets the running app's version and build, offers version 2 with a given lowest version,
 * and expects either a completed update or a final report that sends the player elsewhere.
 */
using HotUpdate;

namespace Host.Tests.HotUpdate;

public class UpdateMgrGateTests : UpdateMgrTestBase
{
    [Theory]
    [InlineData("100", "1.2.0", 40, PROGRESS_TAG.UploadLua)]
    [InlineData("100", "0.0.1", 1, PROGRESS_TAG.UploadLua)]
    [InlineData("200", "1.2.0", 40, PROGRESS_TAG.UploadLua)]
    [InlineData("200", "0.0.1", 1, PROGRESS_TAG.UpdateOk)]
    [InlineData("1.2.0.40", "1.2.0", 39, PROGRESS_TAG.ReInstall)]
    [InlineData("1.2.0.40", "1.2.0", 40, PROGRESS_TAG.UpdateOk)]
    [InlineData("1.3", "1.2.9", 99, PROGRESS_TAG.ReInstall)]
    [InlineData("1.2", "1.2.0", 0, PROGRESS_TAG.UpdateOk)]
    public void The_lowest_app_version_gates_the_update(string mini, string appVersion, int build, PROGRESS_TAG outcome)
    {
        SetApp(appVersion, build);
        Package(1, ("a.lu", "1"));
        Offer(2, mini, ("a.lu", "2"));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1 || LastTag is PROGRESS_TAG.UploadLua or PROGRESS_TAG.ReInstall);
        Assert.Equal(mini, AppConst.miniVersion);
        if (outcome == PROGRESS_TAG.UpdateOk)
        {
            Assert.Equal("2", File.ReadAllText(WriteFile("a.lu")));
            return;
        }

        // A final state: nothing further is fetched or reported.
        Assert.Equal(new[] { PROGRESS_TAG.CheckVersioning, outcome }, reports.Select(r => r.tag));
        Frames(100);
        Assert.Equal(2, reports.Count);
        Assert.Equal(new[] { "/v3/m_v_d" }, server.Requests.Select(r => r.Path));
        Assert.Equal(0, completions);
        // The log line naming the lowest version is expected for ReInstall rows only, not for the
        // values 100 and 200.
        Assert.Equal(mini is "100" or "200", !LoggedContaining(" ——  " + mini));
    }
}
