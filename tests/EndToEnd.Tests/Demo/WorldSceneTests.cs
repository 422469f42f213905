/*
 * Runs the demo once without a window, from an input script timed by frame, and checks the text it
 * printed. WorldTour does the run in its constructor and keeps the exit code and the output; xUnit
 * builds that fixture once for the class, so the tests share one run and only read from it. Each
 * test first requires exit code 0, then picks log lines out by text or regex and compares their
 * order and numbers. The script, the run's length and the expected lines depend on each other: a
 * click added for one test shows up in the output of the others.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The world scene as a player uses it: the executable with its own servers and a fresh write folder
/// updates to version 2, then clicks (from an input file) enter the world from the lobby, walk the
/// player's unit to a ground point, pause (a click then walks nowhere), zoom the minimap, lower the
/// quality, go back,
/// enter again and leave with Escape.
/// </summary>
public sealed partial class WorldTour : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    public readonly string Data = Directory.CreateTempSubdirectory("stagehand-world").FullName;
    public readonly int Code;
    public readonly string Output;

    // Window pixels (1280x720, origin top-left) and frames at 30 per second.
    const string Clicks = """
        # the tutorial's Profile button and the profile's Close, then the lobby's World button
        420 click 714 48
        440 click 921 610
        460 click 979 48
        # the ground, right of and beyond the player's unit
        520 click 900 300
        # Pause, a ground click while paused, Resume
        640 click 250 50
        660 click 640 500
        700 click 250 50
        # Zoom the minimap, the quality down, Back to the lobby
        720 click 406 50
        740 click 562 50
        760 click 94 50
        # World again, then Escape
        800 click 979 48
        860 key Escape down
        862 key Escape up
        """;

    /// <summary>
    /// The 32 seconds are 960 frames at 30 per second, and the script's last input is at frame 862,
    /// so about three seconds remain for the lobby to log again after Escape. A longer script needs
    /// a longer run.
    /// </summary>
    public WorldTour()
    {
        string input = Path.Combine(Data, "world-clicks.txt");
        File.WriteAllText(input, Clicks);
        (Code, Output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "32", "--data", Data, "--input", input);
    }

    /// <summary>
    /// A folder that can't be deleted must not turn a finished run into a failure, so errors are
    /// swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Data, true); } catch { } }
}

public partial class WorldSceneTests(WorldTour tour) : IClassFixture<WorldTour>
{
    [GeneratedRegex(@"\[demo\] world route from \((?<fx>[-\d.]+), (?<fz>[-\d.]+)\) to \((?<tx>[-\d.]+), (?<tz>[-\d.]+)\): (?<n>\d+) points, length (?<len>[\d.]+)")]
    private static partial Regex RouteLine();
    [GeneratedRegex(@"\[demo\] world player arrived at \((?<x>[-\d.]+), (?<z>[-\d.]+)\)")]
    private static partial Regex ArrivalLine();

    /// <summary>
    /// One pattern covers both states, so the next match after a pause shows whether a resume
    /// really came next; "at" takes the rest of the line without its line break.
    /// </summary>
    [GeneratedRegex(@"\[demo\] world (?<state>paused: gray screen on|resumed); patrols at (?<at>[^\r\n]+)")]
    private static partial Regex PauseLine();

    /// <summary>
    /// The log writes a point as decimal separator, so parsing must not follow the machine's
    /// culture.
    /// </summary>
    static float F(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the position found, so a caller can pass it as the next start and so check order as
    /// well as presence. The search includes the start itself: asking for the same text again from
    /// its own position finds the same occurrence.
    /// </summary>
    int At(string line, int from = 0)
    {
        int i = tour.Output.IndexOf(line, from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"no \"{line}\" after position {from}\n{tour.Output}");
        return i;
    }

    [Fact]
    public void A_click_on_the_ground_walks_the_route_of_the_path_finder_to_that_point()
    {
        Assert.True(tour.Code == 0, tour.Output);
        int entered = At("[demo] world entered: 7 obstacles, grid 20x15 of 2, ");
        Assert.DoesNotContain("OnLoadAsset--->>>", tour.Output);

        // Single also fails on a second route line, so no other click in the script may start a
        // walk.
        var route = RouteLine().Matches(tour.Output).Single();
        Assert.True(route.Index > entered);
        var (fx, fz, tx, tz) = (F(route, "fx"), F(route, "fz"), F(route, "tx"), F(route, "tz"));
        Assert.Equal((4f, 4f), (fx, fz));  // the player's start in the prefab
        double straight = Math.Sqrt((tx - fx) * (tx - fx) + (tz - fz) * (tz - fz));
        // With a target close to the start, the length and arrival checks below would prove
        // little.
        Assert.True(straight > 4, $"the click landed {straight:0.0} units away: not the far ground point aimed at");
        Assert.True(int.Parse(route.Groups["n"].Value, CultureInfo.InvariantCulture) >= 3, route.Value);
        // The route goes cell by cell: at least the straight distance less a cell at each end.
        Assert.True(F(route, "len") >= straight - 2, route.Value);

        // For a route from (4, 4) to (10, 12) the straight distance is 10, so the length must be
        // at least 8; stopping at (9, 11) is 1.4 off and passes, stopping at (8, 12) is exactly 2
        // off and fails.
        var arrived = ArrivalLine().Match(tour.Output, route.Index);
        Assert.True(arrived.Success, "the unit never arrived\n" + tour.Output[route.Index..]);
        double off = Math.Sqrt(Math.Pow(F(arrived, "x") - tx, 2) + Math.Pow(F(arrived, "z") - tz, 2));
        Assert.True(off < 2, $"the unit stopped {off:0.0} units from the click (one cell is 2)");
    }

    [Fact]
    public void Pause_greys_the_picture_and_holds_the_world_until_resumed()
    {
        Assert.True(tour.Code == 0, tour.Output);
        var paused = PauseLine().Match(tour.Output);
        Assert.True(paused.Success && paused.Groups["state"].Value == "paused: gray screen on", tour.Output);
        var resumed = PauseLine().Match(tour.Output, paused.Index + paused.Length);
        Assert.True(resumed.Success && resumed.Groups["state"].Value == "resumed", tour.Output);
        Assert.DoesNotContain("world route from", tour.Output[paused.Index..resumed.Index]);  // the click while paused walked nowhere
        Assert.Equal(paused.Groups["at"].Value, resumed.Groups["at"].Value);                  // the patrols stood still
        // Both patrols must be in the text, or the equality above would not cover them.
        Assert.Matches(@"^1 \(.+\), 2 \(.+\)$", paused.Groups["at"].Value);
    }

    [Fact]
    public void Patrols_walk_their_rounds_and_the_minimap_zooms_onto_the_player()
    {
        Assert.True(tour.Code == 0, tour.Output);
        foreach (int patrol in new[] { 1, 2 })
            Assert.Matches($@"\[demo\] world patrol {patrol} reached waypoint 2 at", tour.Output);
        At("[demo] world minimap zoomed onto the player");
    }

    [Fact]
    public void Entering_picks_the_high_quality_level_and_the_quality_button_lowers_it_with_the_lighter_bloom()
    {
        Assert.True(tour.Code == 0, tour.Output);
        int high = At("[demo] world quality high: level 3, MoblieBloom");
        At("[demo] world quality low: level 2, SimpleBloom", high);
    }

    [Fact]
    public void The_props_spin_the_beacons_face_the_camera_and_the_ground_has_a_shadow_map()
    {
        Assert.True(tour.Code == 0, tour.Output);
        Assert.Matches(@"\[demo\] world entered: .*, 2 beacons, shadow map 512", tour.Output);
        // The dot stops at a line break, so each match takes its heading and facing from one line.
        var status = Regex.Matches(tour.Output, @"world (at frame \d+: |left, back to the lobby; ).*prop heading (?<h>-?\d+), beacon facing (?<f>-?[\d.]+)");
        Assert.True(status.Count >= 3, tour.Output);  // a status line, and both visits' ends
        Assert.True(status.Select(m => m.Groups["h"].Value).Distinct().Count() >= 2, "the props never turned\n" + string.Join('\n', status.Select(m => m.Value)));
        foreach (Match m in status) Assert.True(F(m, "f") > 0.99f, m.Value);
    }

    [Fact]
    public void Back_and_Escape_return_to_the_lobby_which_enters_the_world_again()
    {
        Assert.True(tour.Code == 0, tour.Output);
        int first = At("[demo] world entered: ");
        int back = At("[demo] world left, back to the lobby", first);
        int again = At("[demo] world entered: ", back);
        int escaped = At("[demo] world left, back to the lobby", again);
        At("[demo] lobby at frame ", escaped);  // the lobby runs on
        Assert.DoesNotContain("[demo] world: ", tour.Output);  // no load warning
    }
}
