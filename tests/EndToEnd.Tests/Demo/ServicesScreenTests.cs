using System.Globalization;
using System.Text;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The lobby's services screen as a player uses it: the executable with its own servers and a fresh
/// write folder updates to version 2, then clicks (from an input file) visit the world (a walk
/// there, then back), open the screen and press each service's button in turn, the last one
/// restarting the host.
/// </summary>
public sealed class ServicesTour : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    public readonly string Data = Directory.CreateTempSubdirectory("stagehand-services").FullName;
    public readonly int Code;
    public readonly string Output;
    /// <summary>The host members the scripts called in the run ("XFBWaper.authFB").</summary>
    public readonly string[] Used;

    // Window pixels (1280x720, origin top-left): the header's Profile, Services and World buttons, the
    // profile's Close button, a ground point and Back in the world, and the services' rows.
    const int ProfileX = 714, ButtonX = 844, WorldX = 979, ButtonY = 48, CloseX = 921, CloseY = 610, RowX = 394, FirstRowY = 190, RowStep = 58;
    const int GroundX = 900, GroundY = 300, BackX = 94, BackY = 50;
    static readonly string[] Rows = ["login", "games", "share", "notify", "notice", "support", "analytics", "restart"];
    // Frames at 30 per second: the update and the lobby are in well before the first click.
    const int FirstClick = 420, ClickEvery = 20;

    public ServicesTour()
    {
        string clicks = Path.Combine(Data, "clicks.txt");
        string use = Path.Combine(Data, "script-use.txt");
        File.WriteAllText(clicks, ClickScript());
        int seconds = (FirstClick + ClickEvery * (Rows.Length + 6)) / 30 + 10;
        (Code, Output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data", Data, "--input", clicks, "--script-use", use);
        Used = File.Exists(use) ? File.ReadAllLines(use) : [];
    }

    static string ClickScript()
    {
        // The first start's tutorial lets only the Profile button through: open and close the profile first.
        var s = new StringBuilder("# the tutorial's button, then the services screen and each row\n");
        int frame = FirstClick;
        s.Append(CultureInfo.InvariantCulture, $"{frame} click {ProfileX} {ButtonY}\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {CloseX} {CloseY}\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {WorldX} {ButtonY}  # the world\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {GroundX} {GroundY}\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {BackX} {BackY}\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {ButtonX} {ButtonY}\n");
        foreach (var (row, i) in Rows.Select((r, i) => (r, i)))
            s.Append(CultureInfo.InvariantCulture, $"{frame += ClickEvery} click {RowX} {FirstRowY + RowStep * i}  # {row}\n");
        return s.ToString();
    }

    public void Dispose() { try { Directory.Delete(Data, true); } catch { } }
}

public class ServicesScreenTests(ServicesTour tour) : IClassFixture<ServicesTour>
{
    [Fact]
    public void Each_service_answers_events_reach_the_collector_and_restart_brings_the_lobby_back()
    {
        string output = tour.Output, data = tour.Data;
        Assert.True(tour.Code == 0, output);
        int lobby = output.IndexOf("[demo] lobby entered as ", StringComparison.Ordinal);
        Assert.True(lobby >= 0, "the lobby never came up\n" + output);
        Assert.Contains("[demo] tutorial finished", output);
        Assert.Contains("[demo] services screen shown", output);
        Assert.Matches(@"\[demo\] services: login: logged in as local-[0-9a-f]{32}", output);
        Assert.Contains("[demo] services: games: 1 achievement(s) unlocked", output);
        Assert.Contains("[demo] services: share: share answered", output);
        Assert.Contains("[demo] services: notify: notification 7 in 1 s", output);
        Assert.Contains("[notification] 7: Stagehand demo", output);
        Assert.Contains("[demo] services: notice: notice loaded: http://127.0.0.1:", output);
        Assert.Contains("[demo] services: support: ", output);
        // The attribution service is on in the demo's configuration, so it knows this installation's id.
        Assert.Matches(@"\[demo\] services: analytics: events sent \(install [0-9a-f-]{8,}\)", output);
        Assert.Contains("[demo] services: restart: restarting", output);
        int restart = output.IndexOf("[demo] services: restart: restarting", StringComparison.Ordinal);
        Assert.True(output.IndexOf("[demo] lobby entered as ", restart, StringComparison.Ordinal) > restart,
            "the lobby did not come back after the restart\n" + output[restart..]);

        // The analytics row's events are in the event log, and the dev collector took them (delivery is
        // recorded only after a 2xx answer).
        string events = File.ReadAllText(Path.Combine(data, "services", "events.jsonl"));
        Assert.Contains("\"source\":\"analytics\",\"name\":\"custom\"", events);
        Assert.Contains("\"type\":\"services\"", events);
        Assert.Contains("\"name\":\"demo_services\"", events);
        Assert.Contains("\"source\":\"token_attribution\",\"name\":\"demo_services\"", events);
        long sent = long.Parse(File.ReadAllText(Path.Combine(data, "services", "events.sent")).Trim(), CultureInfo.InvariantCulture);
        Assert.True(sent > 0, "no event reached the collector");
    }

    // The facades the demo does not call yet; each one the demo takes up comes off this list.
    internal static readonly string[] NotYetCalled =
    [
    ];

    [Fact]
    public void Demo_calls_every_facade_but_the_ones_still_listed_as_not_called()
    {
        Assert.True(tour.Code == 0, tour.Output);
        Assert.Contains("XFBWaper.authFB", tour.Used);
        var reached = Facades.Reached(tour.Used);
        var missing = Facades.All.Where(f => !reached.Contains(f)).Order(StringComparer.Ordinal).ToArray();
        var expected = NotYetCalled.Order(StringComparer.Ordinal).ToArray();
        Assert.True(expected.SequenceEqual(missing),
            $"not called now: {string.Join(", ", missing)}\nlisted as not called: {string.Join(", ", expected)}");
    }
}
