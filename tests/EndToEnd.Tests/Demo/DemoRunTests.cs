/*
 * Starts the built executable as a child process and judges each run by its exit code, its console
 * output, the files it leaves and the pixels of its screenshots. Runs within one test share the
 * `data` folder, so what the first run saves, or leaves half done, is the starting state of the
 * second. xUnit creates a new instance for each test, so every test begins with an empty folder
 * and Dispose removes it afterwards. Files that steer the lobby have to be written there before
 * the run that reads them.
 */
using System.Text.RegularExpressions;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The executable as a player starts it: its own content and game servers, a fresh write folder,
/// the update from version 1 to version 2, then the lobby. The lobby sends the line of
/// "demo_autochat.txt" in the write folder by itself.
/// </summary>
public class DemoRunTests : IDisposable
{
    /// <summary>
    /// Set only in the child's environment, to stretch the download so that a test can kill the run
    /// or take its picture part way; runs that must finish the update leave it out.
    /// </summary>
    const string DelayVariable = "STAGEHAND_DEV_CONTENT_DELAY_MS";
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-demo").FullName;

    [Fact]
    public void Fresh_start_updates_to_version_2_chats_and_reads_the_news_and_a_second_start_downloads_nothing()
    {
        // Written before the start because the lobby sends this line without further input; the
        // chat assertion below looks for the same text.
        AutoChat("hello from the end-to-end test");
        var (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "8", "--data", data);
        Assert.True(code == 0, output);
        PublishedVersion.AssertComplete(data);
        string player = Player(output);
        Assert.Contains($"[demo] chat from {player}: hello from the end-to-end test", output);
        Assert.Contains("[demo] news: The lobby is open", output);
        Assert.Contains("需要更新，数量:" + PublishedVersion.Changed.Length, output);

        // Paths and write times after the first run: equality after the second shows that no file
        // was added, removed or rewritten.
        var before = WriteTimes();
        (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "4", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("不需要更新。。。", output);
        // The "no update" message itself contains 需要更新, so the text searched for here goes on to
        // the count, which only the update message has.
        Assert.DoesNotContain("需要更新，数量", output);
        Assert.Equal(player, Player(output));
        Assert.Equal(before, WriteTimes());
    }

    [Fact]
    public void Killed_in_the_middle_of_the_update_the_next_start_completes_version_2()
    {
        var changed = PublishedVersion.Changed;
        using (var run = DemoProcess.Start(new Dictionary<string, string> { [DelayVariable] = "250" }, "--headless", "--seconds", "60", "--data", data))
        {
            // The wait ends at three saved files or when the process exits by itself, so an early
            // exit goes straight on to the checks below instead of using up the limit.
            Assert.True(SpinWait.SpinUntil(() => Saved(changed) >= 3 || run.HasExited, Limit), "no files were saved");
            run.Kill();
            Assert.True(Saved(changed) < changed.Length, "the update finished before it could be interrupted");
            // Some files are in place but no version is recorded yet; the following start must
            // therefore finish the update from a partly filled folder.
            Assert.Null(PublishedVersion.LocalVersion(data));
        }
        var (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "8", "--data", data);
        Assert.True(code == 0, output);
        PublishedVersion.AssertComplete(data);
        Assert.Contains("[demo] lobby entered as ", output);
        Assert.Contains("[demo] chat connected", output);
    }

    [SkippableFact]
    public void Window_shows_the_update_screen_while_downloading_then_the_lobby_with_a_chat_line()
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        string updating = Path.Combine(data, "updating.png"), lobby = Path.Combine(data, "lobby.png");
        var (code, output) = DemoProcess.Run(Limit, new Dictionary<string, string> { [DelayVariable] = "300" },
            "--seconds", "3", "--screenshot", updating, "--data", data);
        Assert.True(code == 0, output);
        // Checked after the run has ended: at least one file arrived, yet no version was recorded,
        // so the run stopped inside the update.
        Assert.True(Saved(PublishedVersion.Changed) > 0 && PublishedVersion.LocalVersion(data) == null, "the screenshot was not taken during the download");
        var screen = AssertNotBlank(updating);
        // The update screen's bar (900 units wide, 150 above the bottom) is partly filled.
        int filled = CountNear(screen, Color.FromBytes(0x4F, 0xB8, 0xF0), 190, 565, 1090, 575) / 10;
        // The rectangle is 10 rows high, so the pixel count divided by 10 gives columns: 4500
        // matching pixels are 450 columns, about half the bar.
        Assert.True(filled > 0 && filled < 880, $"the progress bar is not part-way ({filled} of 894 columns filled)");

        AutoChat("a line for the screenshot");
        // A returning player: the first-start tutorial's overlay would dim the chat.
        File.WriteAllText(Path.Combine(data, "demo_tutorial_done"), "1\n");
        (code, output) = DemoProcess.Run(Limit, null, "--seconds", "6", "--screenshot", lobby, "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] chat from", output);
        var shot = AssertNotBlank(lobby);
        // The player's own lines are drawn in the lobby's highlight colour, inside the chat panel.
        Assert.True(CountNear(shot, Color.FromBytes(0xFF, 0xD1, 0x66), 24, 160, 884, 560) > 100, "no own chat line in the chat panel");
    }

    /// <summary>
    /// Replaces the file's content, so a later call in the same test changes the line for the next
    /// run.
    /// </summary>
    void AutoChat(string line) => File.WriteAllText(Path.Combine(data, "demo_autochat.txt"), line + "\n");

    /// <summary>
    /// Doubles as the check that the lobby of version 2 was reached: a lobby of another version
    /// does not match and fails with the whole output. The name is the text between "entered as"
    /// and the version, within one line.
    /// </summary>
    static string Player(string output)
    {
        var m = Regex.Match(output, @"\[demo\] lobby entered as (.+) \(content version 2\)");
        Assert.True(m.Success, "the lobby of version 2 was not entered:\n" + output);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Looks only at whether the files exist, not at their content; PublishedVersion.AssertComplete
    /// is called separately once an update should be whole.
    /// </summary>
    int Saved(IEnumerable<global::HotUpdate.VersionItem> items) => items.Count(i => File.Exists(Path.Combine(data, i.n)));

    /// <summary>
    /// Leaves out the log and the services folder, which would differ between two starts even when
    /// nothing is downloaded. The separator after "services" keeps a sibling whose name merely
    /// begins that way in the comparison.
    /// </summary>
    SortedDictionary<string, DateTime> WriteTimes() =>
        new(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("stagehand.log", StringComparison.Ordinal))
            // The platform services keep their own records (events, player) there on every start.
            .Where(f => !f.StartsWith(Path.Combine(data, "services") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToDictionary(f => f, File.GetLastWriteTimeUtc), StringComparer.Ordinal);

    /// <summary>A screenshot of the window's size with something drawn on its background: many colours, and pixels far from the commonest one.</summary>
    static Texture2D AssertNotBlank(string path)
    {
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
        // The rectangles given to CountNear are fixed window pixels, so they hold only at this
        // size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // Keeps the top 5 bits of each channel, so that nearly equal shades count as one
                // colour. For example 4F B8 F0 becomes 9, 23 and 30, packed as 9 * 1024 + 23 * 32
                // + 30 = 9982.
                int key = (r >> 3) << 10 | (g >> 3) << 5 | b >> 3;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int common = counts.MaxBy(kv => kv.Value).Key;
        // Distances are multiples of 8, so "over 12" means 16 or more: at least two steps of the
        // reduced channels away from the commonest colour.
        int far = counts.Where(kv => Distance(kv.Key, common) > 12).Sum(kv => kv.Value);
        Assert.True(counts.Count >= 16, $"{path} has only {counts.Count} colours");
        // At 1280x720 the threshold is 921600 / 200 = 4608 pixels.
        Assert.True(far > shot.Width * shot.Height / 200, $"{path} is blank: {far} pixels stand out from the background");
        return shot;
    }

    /// <summary>
    /// Unpacks two keys made by AssertNotBlank and adds up their channel differences, times 8 to
    /// return to roughly the 0-255 scale. Keys 9982 and 0 give 8 * (9 + 23 + 30) = 496.
    /// </summary>
    static int Distance(int a, int b) =>
        8 * (Math.Abs((a >> 10) - (b >> 10)) + Math.Abs((a >> 5 & 31) - (b >> 5 & 31)) + Math.Abs((a & 31) - (b & 31)));

    /// <summary>Pixels near <paramref name="c"/> in a rectangle given in window pixels from the top-left corner.</summary>
    static int CountNear(Texture2D shot, Color c, int x0, int y0, int x1, int y1)
    {
        var (r0, g0, b0, _) = c.ToBytes();
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // Each channel may differ by up to 39, which lets blended edges count too; the
                // right and bottom bounds of the rectangle are exclusive.
                if (Math.Abs(r - r0) < 40 && Math.Abs(g - g0) < 40 && Math.Abs(b - b0) < 40) n++;
            }
        return n;
    }

    /// <summary>
    /// A folder that cannot be deleted does not turn the test's result into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch { } }
}
