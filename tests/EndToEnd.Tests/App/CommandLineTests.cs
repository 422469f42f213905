/*
 * Starts the built executables as child processes and judges them from outside, by exit code,
 * output text and the files they leave behind. Most tests go through AppRun; the content tool and
 * the run without a display need their own start information. xUnit creates a new instance for
 * each test and each theory row, so each one works in its own temporary folder, which Dispose
 * removes.
 */
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.App;

/// <summary>
/// The exit codes expected here are 0 for a normal end, 2 for a bad command line, 3 for a missing
/// or invalid configuration, 4 for a missing content folder and 6 for a window that cannot open. A
/// change to them in the executable must be matched here.
/// </summary>
public class CommandLineTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("stagehand-e2e").FullName;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void Headless_run_of_600_frames_ends_normally_and_logs_to_the_write_folder()
    {
        var r = AppRun.Run(Limit, "--headless", "--frames", "600", "--data", data);
        // Assert.True is used instead of Assert.Equal so that a failure shows the child's error
        // output.
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "stagehand.log")));
    }

    /// <summary>
    /// Each row holds the exit code, a part of the expected message and then the arguments. Several
    /// sit just past a limit: 65536 is one above the highest port number, and "0x600" has the right
    /// form but no width.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option", "--bogus")]
    [InlineData(2, "--frames needs", "--frames", "x")]
    [InlineData(2, "--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData(2, "--input drives headless runs", "--input", "clicks.txt")]
    [InlineData(2, "--input /nonexistent/clicks.txt", "--headless", "--input", "/nonexistent/clicks.txt")]
    [InlineData(2, "--size needs WIDTHxHEIGHT", "--size", "wide")]
    [InlineData(2, "--size needs WIDTHxHEIGHT", "--size", "0x600")]
    [InlineData(2, "--dev-ports needs CONTENT,GAME", "--dev-ports", "18480")]
    [InlineData(2, "--dev-ports needs CONTENT,GAME", "--dev-ports", "1,65536")]
    [InlineData(2, "--dev-ports needs two different ports", "--dev-ports", "9000,9000")]
    [InlineData(2, "with --no-dev-servers name the ports", "--no-dev-servers", "--dev-ports", "0,9000")]
    [InlineData(4, "content folder not found", "--headless", "--content", "/nonexistent/stagehand")]
    [InlineData(3, "build configuration not found", "--headless", "--config", "/nonexistent/stagehand.json")]
    public void Start_up_problems_give_a_message_and_a_code(int code, string message, params string[] args)
    {
        // The data folder is added after the row's own arguments, so the first row runs as
        // "--bogus --data" followed by the folder.
        var r = AppRun.Run(Limit, args.Append("--data").Append(data).ToArray());
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void A_window_that_cannot_open_gives_a_message_and_a_code()
    {
        var psi = AppRun.StartInfo(["--frames", "3", "--no-dev-servers", "--data", data]);
        // Changes the environment of the child only. Without --headless the run needs a window,
        // and the empty DISPLAY makes opening it fail even on a machine that has a display.
        psi.Environment["DISPLAY"] = "";
        var r = AppRun.Run(psi, Limit);
        Assert.Equal(6, r.ExitCode);
        Assert.Contains("cannot open the window (cannot open a window: DISPLAY is not set", r.Stderr);
    }

    [Fact]
    public void Invalid_configuration_is_refused()
    {
        var cfg = Path.Combine(data, "bad.json");
        // The JSON breaks off where a value should follow, so the file is found but cannot be
        // parsed. A missing file gives code 3 as well, so the message check is what separates the
        // two cases.
        File.WriteAllText(cfg, "{ \"fixedStepRate\": ");
        var r = AppRun.Run(Limit, "--headless", "--frames", "1", "--config", cfg, "--data", data);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("is not valid", r.Stderr);
    }

    [Fact]
    public void Help_prints_usage()
    {
        var r = AppRun.Run(Limit, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot FILE", r.Stdout);
    }

    [Fact]
    public void The_content_tool_beside_the_executable_runs()
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppRun.AppDir, "contenttool")) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments go in one by one, so a temporary path with spaces needs no quoting.
        foreach (string a in new[] { "keygen", "--out", Path.Combine(data, "keys") }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // The wait comes first because ExitCode can be read only once the process has ended; on a
        // timeout the && stops before it.
        Assert.True(p.WaitForExit(Limit) && p.ExitCode == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "keys", "public-key.txt")), output);
    }

    [SkippableFact]
    public void Window_run_writes_a_screenshot_of_the_default_content()
    {
        // Reports the test as skipped, not failed, on a machine without a display; this works only
        // together with SkippableFact.
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        var shot = Path.Combine(data, "shot.png");
        // Without its servers the demo stays on its update screen, which asks for the connection.
        var r = AppRun.Run(Limit, "--frames", "60", "--screenshot", shot, "--data", data, "--no-dev-servers", "--dev-ports", AppRun.ClosedPorts());
        Assert.True(r.ExitCode == 0, r.Stderr);
        var tex = ImageCodec.DecodeImage(File.ReadAllBytes(shot));
        // No --size is passed, so this also pins the default window size.
        Assert.Equal((1280, 720), (tex.Width, tex.Height));
        // A point near a corner, away from the text, stands for the background; its colour must
        // match exactly, and alpha is not compared.
        var bg = tex.GetPixel(20, 20).ToBytes();
        Assert.Equal((0x13, 0x26, 0x3D), (bg.r, bg.g, bg.b));
        // Counts pixels whose three channels are all 221 or more, which the dark background cannot
        // reach. More than 200 of the 921,600 pixels must qualify, which shows that bright text
        // was drawn but not what it says.
        int white = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel(x, y).ToBytes() is { r: > 220, g: > 220, b: > 220 }) white++;
        Assert.True(white > 200, $"the update screen's text is missing from the screenshot ({white} white pixels)");
    }

    /// <summary>
    /// Clean-up is best effort: a folder that cannot be deleted must not fail a test that has
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch { } }
}
