using System.Globalization;
using System.Text;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The lobby's services screen as a player uses it: the executable with its own servers and a fresh
/// write folder updates to version 2, then clicks (from an input file) open the screen and press
/// each service's button in turn, the last one restarting the host.
/// </summary>
public class ServicesScreenTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-services").FullName;

    // Window pixels (1280x720, origin top-left) of the header's Services button and of the rows.
    const int ButtonX = 745, ButtonY = 48, RowX = 394, FirstRowY = 190, RowStep = 58;
    static readonly string[] Rows = ["login", "games", "share", "notify", "notice", "support", "analytics", "restart"];
    // Frames at 30 per second: the update and the lobby are in well before the first click.
    const int FirstClick = 420, ClickEvery = 20;

    [Fact]
    public void Each_service_answers_events_reach_the_collector_and_restart_brings_the_lobby_back()
    {
        string clicks = Path.Combine(data, "clicks.txt");
        File.WriteAllText(clicks, ClickScript());
        int seconds = (FirstClick + ClickEvery * (Rows.Length + 1)) / 30 + 10;
        var (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data", data, "--input", clicks);
        Assert.True(code == 0, output);
        int lobby = output.IndexOf("[demo] lobby entered as ", StringComparison.Ordinal);
        Assert.True(lobby >= 0, "the lobby never came up\n" + output);
        Assert.Contains("[demo] services screen shown", output);
        Assert.Matches(@"\[demo\] services: login: logged in as local-[0-9a-f]{32}", output);
        Assert.Contains("[demo] services: games: 1 achievement(s) unlocked", output);
        Assert.Contains("[demo] services: share: share answered", output);
        Assert.Contains("[demo] services: notify: notification 7 in 1 s", output);
        Assert.Contains("[notification] 7: Stagehand demo", output);
        Assert.Contains("[demo] services: notice: notice loaded: http://127.0.0.1:", output);
        Assert.Contains("[demo] services: support: ", output);
        Assert.Contains("[demo] services: analytics: events sent", output);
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
        long sent = long.Parse(File.ReadAllText(Path.Combine(data, "services", "events.sent")).Trim(), CultureInfo.InvariantCulture);
        Assert.True(sent > 0, "no event reached the collector");
    }

    static string ClickScript()
    {
        var s = new StringBuilder("# open the services screen, then each row\n");
        s.Append(CultureInfo.InvariantCulture, $"{FirstClick} click {ButtonX} {ButtonY}\n");
        for (int i = 0; i < Rows.Length; i++)
            s.Append(CultureInfo.InvariantCulture, $"{FirstClick + ClickEvery * (i + 1)} click {RowX} {FirstRowY + RowStep * i}  # {Rows[i]}\n");
        return s.ToString();
    }

    public void Dispose() { try { Directory.Delete(data, true); } catch { } }
}
