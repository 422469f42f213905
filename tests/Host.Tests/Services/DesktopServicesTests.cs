/*
 * Covers the desktop versions of the player, sharing, notification, support and analytics
 * services, without a browser or real waiting. Files go to a temporary folder, links go to a list
 * instead of the browser, and notifications read a clock the test moves by hand. Creating a second
 * object over the same folder plays the part of a later start.
 */
using Stagehand.Engine;
using Stagehand.Services;
using Stagehand.Services.Desktop;

namespace Host.Tests.Services;

public class DesktopServicesTests : HostTest
{
    readonly string folder = Directory.CreateTempSubdirectory("stagehand-desktop").FullName;
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was set
    /// before the test replaced it.
    /// </summary>
    readonly Action<string> oldOpener = EngineApp.UrlOpener;

    public DesktopServicesTests() => EngineApp.UrlOpener = opened.Add;

    public override void Dispose()
    {
        // The opener is static and would otherwise keep adding links to this test's list in later
        // tests.
        EngineApp.UrlOpener = oldOpener;
        base.Dispose();
        try { Directory.Delete(folder, true); } catch { }
    }

    [Fact]
    public void The_local_player_keeps_its_id_achievements_and_scores_across_starts()
    {
        var events = new EventLog(folder);
        var first = new LocalPlayer(folder, events, "Ann");
        first.Authenticate(_ => { });
        first.ReportScore(10, "board", _ => { });
        first.ReportScore(30, "board", _ => { });
        first.ReportProgress("ach", 60, _ => { });
        first.ReportProgress("ach", 40, _ => { }); // progress never goes back

        // Reads what the first player stored. The stored name Ann wins over the name passed in.
        var again = new LocalPlayer(folder, events, "Someone else");
        Assert.Equal((first.PlayerId, "Ann"), (again.PlayerId, again.PlayerName));
        // The login itself is not carried over, so a new start has to authenticate again.
        Assert.False(again.IsAuthenticated);
        IReadOnlyList<GameScore> scores = null;
        IReadOnlyList<GameAchievement> achievements = null;
        again.LoadScores("board", s => scores = s);
        again.LoadAchievements(a => achievements = a);
        // Ranks follow the value, not the order of reporting: 30 came second but ranks first.
        Assert.Equal(new[] { (1, 30L), (2, 10L) }, scores.Select(s => (s.Rank, s.Value)));
        Assert.Equal(60, Assert.Single(achievements).PercentCompleted);
    }

    [Fact]
    public void A_damaged_player_file_is_kept_aside_and_replaced()
    {
        File.WriteAllText(Path.Combine(folder, "player.json"), "{ broken");
        var p = new LocalPlayer(folder, new EventLog(folder));
        // The broken file does not stop the start: the player gets a usable id, and the old
        // contents stay on disk under another name.
        Assert.StartsWith("local-", p.PlayerId);
        Assert.True(File.Exists(Path.Combine(folder, "player.json.damaged")));
    }

    [Theory]
    [InlineData("https://example.org/share?x=1", true)]
    [InlineData("http://127.0.0.1/a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    public void Sharing_opens_only_web_links_in_the_browser(string link, bool opens)
    {
        var p = new LocalPlayer(folder, new EventLog(folder));
        SocialShareResult result = null;
        // For "--help" this leaves uri null, so ShareLink has to answer a missing link with an
        // error as well as a wrong scheme.
        Uri.TryCreate(link, UriKind.Absolute, out var uri);
        p.ShareLink(uri, "t", "d", null, r => result = r);
        Assert.Equal(opens ? new[] { link } : Array.Empty<string>(), opened);
        // The error text is empty exactly when the link was opened, so the caller can tell a
        // refusal from a share.
        Assert.Equal(opens, string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public void Notifications_show_when_due_repeat_and_stop_when_cancelled()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable on each call, so changing now moves the service's clock.
        var n = new DesktopNotifications(() => now, busAddress: "");
        LocalNotification Make(int id, long delay, long repeat) => new(id, delay, repeat, "T" + id, "M", "", (0, 0, 0, 50), true, true, true, "default");
        // Counted from the start, 1 is due at 1000 ms, 2 at 500 ms and then every 2000 ms, and 3
        // is cancelled before its 100 ms are over. The pumps below come at 0, 600, 1200, 3200 and
        // 8200 ms.
        n.Send(Make(1, 1000, 0));
        n.Send(Make(2, 500, 2000));
        n.Send(Make(3, 100, 0));
        n.Cancel(3);
        n.Cancel(99); // never scheduled: nothing
        n.Pump();
        Assert.Empty(n.Shown);
        now = now.AddMilliseconds(600); n.Pump();
        now = now.AddMilliseconds(600); n.Pump();
        // At 600 ms only 2 was due and at 1200 ms 1 followed, so the order is by due time, not by
        // sending.
        Assert.Equal(new[] { "2: T2", "1: T1" }, n.Shown);
        now = now.AddMilliseconds(2000); n.Pump();
        // By 3200 ms the repeat of 2, due at 2500 ms, has been added, while 1 does not come back.
        Assert.Equal(3, n.Shown.Count);
        n.ClearAll();
        now = now.AddMilliseconds(5000); n.Pump();
        // Clearing ends the repetition but leaves the list of notifications already shown.
        Assert.Equal(3, n.Shown.Count);
        Assert.True(LoggedContaining("[notification] 1: T1"));
    }

    [Fact]
    public void Support_pages_open_in_the_browser_and_report_to_the_manager_object()
    {
        // Fetched first so that the object the desk reports to by name exists before the desk is
        // used.
        var manager = SupportDeskManager.Instance;
        var desk = new DesktopSupportDesk("https://help.example.org/faqs", "https://help.example.org/faq/{id}", "https://help.example.org/chat");
        desk.ShowFAQs(null);
        Assert.Empty(opened); // not installed
        desk.Install("key", "help.example.org", "app", new Dictionary<string, object>());
        desk.RegisterDelegates(SupportDeskManager.OBJECT_NAME);
        desk.ShowSingleFAQ("a b", null);
        desk.RequestUnreadMessagesCount(true);
        desk.Quit();
        // The id is escaped before it goes into the address, so the blank becomes %20. The earlier
        // ShowFAQs left nothing behind to open later.
        Assert.Equal(new[] { "https://help.example.org/faq/a%20b" }, opened);
        Assert.True(Logged("h-s: Session Began ************************************************************"));
        Assert.True(Logged("h-s: Unread message count : 0"));
        Assert.True(Logged("h-s: Session ended ************************************************************"));
        Assert.True(EngineObject.IsAlive(manager));
    }

    [Fact]
    public void Attribution_ids_are_the_installation_and_no_key_reaches_the_event_log()
    {
        var log = new EventLog(folder);
        var a = new DesktopAnalytics(log);
        Assert.Equal("", a.GetAdid());
        string changed = null;
        a.Start(new TokenAttributionConfig("secret-app-token", true, false, true), id => changed = id);
        a.SetDeveloperKey("secret-dev-key");
        a.Init("secret-dev-key");
        a.Start("secret-app-id", "chan");
        a.TrackEvent("purchase", "9.99");
        // The callback has already run when Start returns, and it receives the same installation
        // id that both getters give.
        Assert.Equal((log.InstallId, log.InstallId, log.InstallId), (changed, a.GetAdid(), a.GetDeviceId()));
        string text = File.ReadAllText(log.FilePath);
        // The token, the developer key and the app id passed above all contain this word, so one
        // check covers the three.
        Assert.DoesNotContain("secret", text);
        Assert.Contains("\"purchase\"", text);
    }
}
