using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The lobby's modes screen as a player uses it: the executable with its own servers and a fresh
/// write folder updates to version 2, then input from a file opens the screen, swipes the carousel
/// to the next mode, drags the leaderboard's bar nine tenths down, turns the wheel, drags the list,
/// finds the player's row and swipes the carousel back.
/// </summary>
public sealed class ModesTour : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    public readonly string Data = Directory.CreateTempSubdirectory("stagehand-modes").FullName;
    public readonly int Code;
    public readonly string Output;
    public readonly string[] Used;

    // Window pixels (1280x720, origin top-left) and frames at 30 per second. The screen's panel spans
    // x 260-1020, y 100-660: the carousel's centre is at (640, 231), the bar's handle starts at the
    // top of its track (985, 360), whose bottom is at y 558; the list spans y 346-572.
    const string Clicks = """
        # the tutorial's Profile button and the profile's Close, then the header's Modes button
        420 click 714 48
        440 click 921 610
        460 click 459 48
        # swipe the carousel to the left: the next mode
        490 touch 760 231
        491 touch 720 231
        492 touch 680 231
        493 touch 640 231
        494 release
        # the bar's handle, nine tenths of the way down
        540 touch 985 360
        542 touch 985 420
        544 touch 985 500
        546 touch 985 538.2
        548 release
        # two wheel notches down, then a drag of the list upwards
        600 wheel 640 450 -2
        650 touch 640 500
        652 touch 640 450
        654 touch 640 400
        656 release
        # Find me, then swipe the carousel back to the right
        720 click 359 620
        760 touch 520 231
        761 touch 560 231
        762 touch 600 231
        763 touch 640 231
        764 release
        """;

    public ModesTour()
    {
        string input = Path.Combine(Data, "modes-clicks.txt");
        string use = Path.Combine(Data, "script-use.txt");
        File.WriteAllText(input, Clicks);
        (Code, Output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "36", "--data", Data, "--input", input, "--script-use", use);
        Used = File.Exists(use) ? File.ReadAllLines(use) : [];
    }

    public void Dispose() { try { Directory.Delete(Data, true); } catch { } }
}

public partial class ModesScreenTests(ModesTour tour) : IClassFixture<ModesTour>
{
    [GeneratedRegex(@"\[demo\] leaderboard at rest: ranks (?<first>\d+)-(?<last>\d+) have cells, (?<cells>\d+) cells made; #\d+ shows ""(?<rank>#\d+) \| (?<name>[A-Za-z]+ [A-Za-z]+) \| (?<score>\d+)""")]
    private static partial Regex RestLine();

    static int I(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    int At(string line, int from = 0)
    {
        int i = tour.Output.IndexOf(line, from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"no \"{line}\" after position {from}\n{tour.Output}");
        return i;
    }

    [Fact]
    public void A_swipe_snaps_the_carousel_to_the_next_mode_and_its_reward_flies_into_the_stars()
    {
        Assert.True(tour.Code == 0, tour.Output);
        int shown = At("[demo] modes screen shown");
        int snapped = At("[demo] modes: carousel snapped to 1 (rush)", shown);
        int tinted = At("[demo] modes: reward for rush tinted #FF9F43, variant 1 shown", snapped);
        int born = At("[demo] modes: reward born for rush", tinted);
        int landed = At("[demo] modes: 2 star(s) landed for rush, 2 in all", born);
        At("[demo] leaderboard of rush: 10000 rows, me at #", snapped);
        // The swipe back to the right steps back to the first mode, whose reward adds its one star.
        int back = At("[demo] modes: carousel snapped to 0 (classic)", landed);
        At("[demo] modes: 1 star(s) landed for classic, 3 in all", back);
        Assert.Equal("classic", File.ReadAllText(Path.Combine(tour.Data, "demo_mode")).Trim());
    }

    [Fact]
    public void The_leaderboard_scrolls_to_row_9000_and_on_with_a_few_cells_showing_the_right_rows()
    {
        Assert.True(tour.Code == 0, tour.Output);
        int board = At("[demo] leaderboard of rush: ");
        int end = At("[demo] leaderboard of classic: ", board);  // the swipe back
        var rests = RestLine().Matches(tour.Output).Where(m => m.Index > board && m.Index < end).ToList();
        Assert.True(rests.Count >= 4, tour.Output[board..]);
        foreach (Match m in rests)
        {
            // The cell at the first rank with a cell shows that rank, and a score of that rank's band
            // (rush's top score 64,000, five less a rank and up to four less again).
            int rank = I(m, "first");
            Assert.Equal("#" + rank, m.Groups["rank"].Value);
            int score = I(m, "score");
            Assert.InRange(score, 64000 - 5 * (rank - 1) - 4, 64000 - 5 * (rank - 1));
            Assert.InRange(I(m, "last") - rank, 7, 11);
            Assert.InRange(I(m, "cells"), 1, 12);    // 10,000 rows, about ten cell objects
        }
        // The bar nine tenths down shows the rows near 9,000; two wheel notches move six rows on,
        // the drag upwards moves further on.
        var bar = rests.First(m => I(m, "first") > 8000);
        Assert.InRange(I(bar, "first"), 8900, 9100);
        var wheel = rests[rests.IndexOf(bar) + 1];
        Assert.Equal(I(bar, "first") + 6, I(wheel, "first"));
        var drag = rests[rests.IndexOf(wheel) + 1];
        Assert.True(I(drag, "first") > I(wheel, "first"), drag.Value);
    }

    [Fact]
    public void Find_me_shows_the_players_own_row_highlighted()
    {
        Assert.True(tour.Code == 0, tour.Output);
        string player = Regex.Match(tour.Output, @"\[demo\] lobby entered as (?<p>[A-Za-z]+ [A-Za-z]+)").Groups["p"].Value;
        var board = Regex.Match(tour.Output, @"\[demo\] leaderboard of rush: 10000 rows, me at #(?<me>\d+)");
        Assert.True(board.Success && player != "", tour.Output);
        int me = int.Parse(board.Groups["me"].Value, CultureInfo.InvariantCulture);
        Assert.InRange(me, 8801, 10000);
        At($"[demo] leaderboard shows my row: \"#{me} | {player} | ", board.Index);
        Assert.Matches($@"leaderboard shows my row: ""#{me} \| {player} \| \d+"", highlighted", tour.Output);
    }

    [Fact]
    public void The_carousel_list_reward_and_keyboard_facades_were_called()
    {
        Assert.True(tour.Code == 0, tour.Output);
        foreach (string member in new[]
        {
            "ScrollWaper.Set_Listener_OnSnap", "ScrollWaper.Set_Scroll_Snap", "ScrollSnap.GetCountChildActive",
            "InfinitScrollWaper.FillScroll", "InfinitScrollWaper.SetInstantiateCallback", "InfinitScrollWaper.SetRecycleCallback",
            "InfinitScrollWaper.isNull", "FlyItemInterface.setColor", "FlyItemInterface.HideFlyItemObjsByQuality",
            "AnimationInterface.animator", "EnableBrokenInterface.BirthTrigger", "EnableBrokenInterface.DeadTrigger",
            "EnableBrokenInterface.Params", "ScreenWaper.GetKeyBoardRect",
        })
            Assert.Contains(member, tour.Used);
        // A desktop has no soft keyboard: nothing is hidden and the chat stays where it is.
        Assert.Contains("[demo] keyboard hides 0x0 pixels: the chat is lifted by 0", tour.Output);
    }
}
