using System.Diagnostics;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Tests;
using Stagehand.TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo as a player uses it, in a real window on an X server of its own, with input through the
/// server (XTEST): the first start updates to version 2, the tutorial lets only Profile through, the
/// chat takes a typed line, a click on the world's ground walks the unit, the services screen answers,
/// and its restart brings the lobby back. Each step's window is saved in out/screenshots/demo-window.
/// </summary>
public sealed class DemoWindowTourTests : IDisposable
{
    const string Title = "Stagehand";
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30), ShotLimit = TimeSpan.FromSeconds(10);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-demo-window").FullName;
    readonly string shots = Screenshots.Folder("demo-window");

    // Window pixels (1280x720, origin top-left), as ServicesTour clicks them.
    const int ProfileX = 714, ServicesX = 844, WorldX = 979, HeaderY = 48, CloseX = 921, CloseY = 610;
    const int FieldX = 370, FieldY = 648, GroundX = 900, GroundY = 300, BackX = 94, BackY = 50, RowX = 394, FirstRowY = 190, RowStep = 58;
    static readonly string[] Rows = ["login", "games", "share", "notify", "notice", "support", "analytics", "restart"];

    OwnDisplay own;
    DemoProcess demo;
    FakeX x;
    IntPtr window;
    int seen;

    [SkippableFact]
    public void The_player_updates_visits_profile_world_and_services_and_the_restart_brings_the_lobby_back()
    {
        // A screen the window's size: the window covers it, with nothing else that could take the input.
        own = OwnDisplay.Start(1280, 720);
        Skip.If(own == null, "no Xvfb here to start an X server for the window (apt-get install xvfb)");
        x = FakeX.Open(out string reason, own.Name);
        Assert.True(x != null, $"cannot send input to {own.Name}: {reason}");
        var clock = Stopwatch.StartNew();

        // Content files come a little late, so that the update screen stays up for a picture.
        var env = own.Environment();
        env["STAGEHAND_DEV_CONTENT_DELAY_MS"] = "100";
        demo = DemoProcess.Start(env, "--data", data, "--seconds", "115");
        window = x.AwaitWindow(Title, StepLimit);
        Assert.True(x.Focus(window), "the window did not get the keyboard");

        After("需要更新，数量:");
        // The progress bar part way: filled on the left, empty on the right.
        Shot("0-update", p => p.Share(195, 566, 1085, 574, Bright) is > 0.02 and < 0.98 ? null
            : $"the progress bar is {p.Share(195, 566, 1085, 574, Bright):P0} filled");
        After("全部资源更新完成！");

        After("[demo] tutorial shown");
        After("[demo] lobby entered as ");
        After("(content version 2)");
        // The hole mask darkens the lobby but for the Profile button under its hole.
        Shot("1-lobby-tutorial", p => Blue(p, ProfileX) - Blue(p, ServicesX) > 60 ? null
            : $"Profile's blue {Blue(p, ProfileX):0} is not above Services' {Blue(p, ServicesX):0}");

        // Only the button under the hole takes a click: Services does nothing, Profile opens.
        Click(ServicesX, HeaderY);
        Click(ProfileX, HeaderY);
        int profile = After("[demo] profile screen shown");
        Assert.DoesNotContain("[demo] services screen", demo.Output[..profile]);
        After("[demo] tutorial finished");
        Shot("2-profile", p => p.Share(400, 200, 480, 300, Green) > 0.2 ? null : "no green polygon of the stats on the profile");
        Click(CloseX, CloseY);
        After("[demo] profile screen hidden");

        // Into the chat's input line, as a player would click before typing.
        Click(FieldX, FieldY);
        Type("hello from the keys\n");
        After("[demo] chat sent: hello from the keys");
        After("[demo] chat from ");
        Shot("3-chat", p => p.Share(44, 255, 370, 282, Yellow) > 0.05 ? null : "the line sent is not in the chat in the player's colour");

        Click(WorldX, HeaderY);
        After("[demo] world entered: ");
        Shot("4-world", p => p.Share(0, 100, p.Width, p.Height - 100, Green) >= 0.4 && Blue(p, BackX) > 180 ? null
            : $"{p.Share(0, 100, p.Width, p.Height - 100, Green):P0} of the picture is ground; Back's blue {Blue(p, BackX):0}");
        Click(GroundX, GroundY);
        int route = After("[demo] world route from ");
        int arrived = After("[demo] world player arrived at ");
        var goal = Pair(demo.Output, demo.Output.IndexOf(") to (", route, StringComparison.Ordinal) + 5);
        var end = Pair(demo.Output, arrived + "[demo] world player arrived at ".Length);
        Assert.True(Math.Abs(goal.a - end.a) < 1 && Math.Abs(goal.b - end.b) < 1, $"the unit stopped at {end}, its route went to {goal}");
        // The camera follows the unit: it is in the middle of the picture.
        Shot("5-world-arrived", p => p.Share(560, 280, 720, 440, Yellow) > 0.05 ? null : "the player's unit is not in the middle of the picture");
        Click(BackX, BackY);
        After("[demo] world left, back to the lobby");

        Click(ServicesX, HeaderY);
        After("[demo] services screen shown");
        string[] pressed = ["login", "games", "notify", "analytics"];
        foreach (string row in pressed)
        {
            Click(RowX, RowY(row));
            After($"[demo] services: {row}: ");
        }
        Shot("6-services", p =>
        {
            var answered = Rows.Where(r => r != "restart" && p.Share(524, RowY(r) - 10, 1000, RowY(r) + 10, White) > 0.02).ToArray();
            return answered.SequenceEqual(pressed) ? null : $"answers shown in the rows {string.Join(", ", answered)}";
        });
        Click(RowX, RowY("restart"));
        After("[demo] services: restart: restarting");
        int restarted = After("[restart] 1: runtime destroyed");
        int again = After("[demo] lobby entered as ");
        Assert.DoesNotContain("[demo] tutorial shown", demo.Output[restarted..again]);
        // A new run of the lobby: its header's buttons all lit (no tutorial: it was finished before), no
        // services screen, no chat history.
        Shot("7-after-restart", p => Blue(p, ProfileX) > 180 && Blue(p, ServicesX) > 180 && p.Share(524, 180, 880, 202, White) == 0
            && p.Share(44, 255, 370, 282, Yellow) == 0 ? null : "the lobby after the restart still shows the tutorial, the services or the old chat");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"the tour took {clock.Elapsed}");
    }

    static int RowY(string row) => FirstRowY + RowStep * Array.IndexOf(Rows, row);

    // A header button's blue, along its upper edge (clear of its label).
    static double Blue(Picture p, int buttonX) => p.Mean(buttonX - 40, 28, buttonX + 40, 34).b;

    static bool Bright((int r, int g, int b) c) => c.r + c.g + c.b > 240;
    static bool Green((int r, int g, int b) c) => c.g > c.r + 20 && c.g > c.b + 20;
    static bool Yellow((int r, int g, int b) c) => c.r > 180 && c.g > 140 && c.b < 130;
    static bool White((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 200;

    // "(x, z)" at `at` in the host's output.
    static (double a, double b) Pair(string text, int at)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text[at..], @"^\((-?[0-9.]+), (-?[0-9.]+)\)");
        Assert.True(m.Success, $"no coordinates at: {text[at..Math.Min(text.Length, at + 40)]}");
        return (double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // Waits for the host's next line holding `text` after the last one waited for.
    int After(string text)
    {
        int at = demo.WaitFor(text, seen, StepLimit);
        Assert.True(at >= 0, $"no \"{text}\" within {StepLimit}{(demo.HasExited ? " (the host ended)" : "")}\n{demo.Output}");
        seen = at + text.Length;
        return at;
    }

    // A player's click: the pointer goes there, the button is held a moment (frames in the world take
    // longer than a click in the lobby) and let go, with a moment before the next input as a hand
    // needs (the window sees the button's state between polls, not each press).
    void Click(int wx, int wy)
    {
        var (ox, oy) = x.Origin(window);
        x.PointAt(ox + wx, oy + wy);
        Thread.Sleep(50);
        x.Button(1, true);
        Thread.Sleep(150);
        x.Button(1, false);
        Thread.Sleep(100);
    }

    void Type(string text)
    {
        foreach (char c in text)
        {
            uint sym = c == '\n' ? 0xff0du : c;
            x.Key(sym, true);
            Thread.Sleep(20);
            x.Key(sym, false);
            Thread.Sleep(20);
        }
    }

    // Takes the window's picture until it shows what the step should (`problem` answers null) or the
    // time is up; the last picture is saved either way.
    void Shot(string name, Func<Picture, string> problem)
    {
        var clock = Stopwatch.StartNew();
        Picture p;
        string wrong;
        do
        {
            var (w, h, rgba) = x.Capture(window);
            p = new Picture(w, h, rgba);
            wrong = problem(p);
        } while (wrong != null && clock.Elapsed < ShotLimit && !demo.HasExited);
        File.WriteAllBytes(Path.Combine(shots, name + ".png"), ImageCodec.EncodePng(new Texture2D(p.Width, p.Height, p.Rgba)));
        Assert.True(wrong == null, $"{name}: {wrong}\n{demo.Output}");
    }

    public void Dispose()
    {
        if (demo != null) File.WriteAllText(Path.Combine(shots, "host-output.txt"), demo.Output);
        // The connection goes before its server: Xlib ends the process on a connection that dies under it.
        demo?.Dispose();
        x?.Dispose();
        own?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
