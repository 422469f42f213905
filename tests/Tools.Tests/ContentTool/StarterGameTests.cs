/*
 * Takes a new starter game through creation, running and editing. The new command runs inside the
 * test process, while run is started as a separate process through ToolProcess, because it
 * launches the host and their shared output has to be read while both are alive. ToolProcess
 * collects that output line by line; WaitFor returns line indexes, which the watch test uses to
 * prove the order of events. The remaining tests check the generated HotConfig and the error
 * messages. Dispose removes the session work folders as well as the temporary root.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Stagehand.ContentTool;
using Stagehand.Scripting;

namespace Tools.Tests.ContentTool;

/// <summary>The game developer's road: a new starter, run with one command, edited while it runs.</summary>
public class StarterGameTests : IDisposable
{
    /// <summary>
    /// Relative to the game folder and written with forward slashes, the form in which the tool
    /// prints it in its messages.
    /// </summary>
    const string MainModule = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lua";
    readonly string root = Directory.CreateTempSubdirectory("stagehand-starter").FullName;
    /// <summary>
    /// The space in the name tests that paths survive being passed between processes; the game id
    /// expected from it is "my-game".
    /// </summary>
    string Game => Path.Combine(root, "My Game");
    string Keys => Path.Combine(root, "keys");

    /// <summary>The content tool as its own process, as a developer runs it; the host it starts writes to the same output.</summary>
    sealed class ToolProcess : IDisposable
    {
        readonly Process p;
        /// <summary>
        /// Lines are added and not removed, so an index returned by WaitFor stays valid for later
        /// calls.
        /// </summary>
        readonly ConcurrentQueue<string> lines = new();
        readonly StringWriter all = new();

        public ToolProcess(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "contenttool.dll"));
            // ArgumentList does the quoting for each argument, which the space in the game
            // folder's name requires.
            foreach (var a in args) psi.ArgumentList.Add(a);
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => Add(e.Data);
            p.ErrorDataReceived += (_, e) => Add(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        void Add(string line)
        {
            // A null line marks the end of a redirected stream and carries no text.
            if (line == null) return;
            lines.Enqueue(line);
            // Output and error lines arrive on different threads, and StringWriter is not
            // thread-safe.
            lock (all) all.WriteLine(line);
        }

        public string Output { get { lock (all) return all.ToString(); } }

        /// <summary>Waits until a line after the first <paramref name="skip"/> lines holds <paramref name="text"/>; returns its index.</summary>
        public int WaitFor(string text, int skip = 0, int seconds = 90)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                // Searches a snapshot, since the reader threads keep adding lines. Passing an
                // earlier result plus one as skip ignores everything up to and including that
                // line.
                var now = lines.ToArray();
                for (int i = skip; i < now.Length; i++) if (now[i].Contains(text, StringComparison.Ordinal)) return i;
                // Once the process has ended and no line has arrived since the snapshot, waiting
                // for the full time would be pointless.
                if (p.HasExited && lines.Count == now.Length) break;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no line with '{text}' came; output:\n{Output}");
        }

        public int Exit(int seconds = 120)
        {
            // The tool starts the host as a child, so the whole process tree is killed on a
            // timeout.
            if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException($"contenttool did not end; output:\n{Output}"); }
            // The overload with a timeout can return before the redirected output has been fully
            // handled; this one waits for it, so Output is complete afterwards.
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            // A watch run has no frame limit and does not end by itself. Waiting after the kill
            // lets the processes finish before the test's folders are deleted.
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(); }
            p.Dispose();
        }
    }

    [Fact]
    public void New_then_run_reaches_the_main_module_and_a_scripted_click_reaches_the_button()
    {
        Assert.Equal(0, Cli.Run(["new", Game], TextWriter.Null, TextWriter.Null));
        // The button is in the middle of the 1280x720 window, 120 canvas units below the centre.
        string input = Path.Combine(root, "input.txt");
        // The window's centre is 640,360, and 120 further down gives the click at 640,480. The
        // click at 100,100 misses, so the counter must stop at 1.
        File.WriteAllText(input, "# a click on the button, and one beside it\n40 click 640 480\n70 click 100 100\n");
        // Arguments before the bare "--" belong to the tool, those after it go to the host.
        using var run = new ToolProcess("run", Game, "--keys", Keys, "--", "--headless", "--frames", "120", "--input", input);
        Assert.True(run.Exit() == 0, run.Output);
        string output = run.Output;
        Assert.Contains("[starter] main module loaded", output);
        Assert.Contains("[starter] button clicked 1", output);
        Assert.DoesNotContain("button clicked 2", output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("WARN", output);
        Assert.True(File.Exists(Path.Combine(RunCommand.WorkDir(Game), "data", "stagehand.log")), "the game writes into the session's own write folder");
    }

    [Fact]
    public void A_main_module_that_raises_while_loading_ends_the_run_with_the_hosts_code_and_reason()
    {
        Assert.Equal(0, Cli.Run(["new", Game], TextWriter.Null, TextWriter.Null));
        string main = Path.Combine(Game, MainModule);
        File.WriteAllText(main, "error('no such level')\n" + File.ReadAllText(main));
        using var run = new ToolProcess("run", Game, "--keys", Keys, "--", "--headless", "--frames", "60");
        // The tool passes on the host's own exit code; its own errors give 1.
        Assert.Equal(8, run.Exit());
        Assert.Contains("64fea43893b845d96ac6cb974b3a5d23.lu:1: no such level", run.Output);
        Assert.DoesNotContain("[starter] main module loaded", run.Output);
    }

    [SkippableFact]
    public void In_a_window_the_starter_shows_its_image_and_its_button()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under xvfb-run to test the window");
        Assert.Equal(0, Cli.Run(["new", Game], TextWriter.Null, TextWriter.Null));
        string shot = Path.Combine(root, "shot.png");
        using var run = new ToolProcess("run", Game, "--keys", Keys, "--", "--frames", "30", "--screenshot", shot);
        Assert.True(run.Exit() == 0, run.Output);
        var image = Stagehand.Engine.Codecs.ImageCodec.DecodeImage(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Window pixels, top row first: the button spans 500..780 x 440..520 (its caption in the middle), the image is round about 640,270.
        var cases = new (int x, int y, string what, Func<Stagehand.Engine.Color, bool> looks)[]
        {
            (510, 450, "button face", c => c.b > 0.85f && c.g > 0.6f && c.r < 0.45f),
            (600, 270, "image", c => c.r > 0.5f && c.b < 0.3f),
            (100, 650, "background", c => c.r < 0.2f && c.b < 0.3f),
        };
        // The conditions are loose ranges, not exact colours. The button is probed at 510,450, ten
        // pixels inside its corner at 500,440 and clear of the caption.
        foreach (var (x, y, what, looks) in cases)
        {
            var c = image.GetPixel(x, y);
            Assert.True(looks(c), $"{what} at {x},{y} is {c}");
        }
    }

    [Fact]
    public void Watch_restarts_the_game_on_an_edit_and_keeps_it_when_an_edit_does_not_compile()
    {
        Assert.Equal(0, Cli.Run(["new", Game], TextWriter.Null, TextWriter.Null));
        string main = Path.Combine(Game, MainModule);
        using var run = new ToolProcess("run", Game, "--watch", "--keys", Keys, "--", "--headless");
        int loaded = run.WaitFor("[starter] main module loaded");
        // Searched from the start, because the tool and the host write separately and this line
        // may come before or after the module's.
        run.WaitFor("watching for changes", 0);

        // The edit changes the printed text, so the restarted game can be told from the first one.
        File.WriteAllText(main, File.ReadAllText(main).Replace("[starter] main module loaded", "[starter] edited module loaded"));
        // Gives a hidden name ending in .lua.swp. It is the newest change in the folder, yet the
        // message must name the main module.
        File.WriteAllText(main.Replace("64fea", ".64fea") + ".swp", "an editor's swap file, written last");
        int edited = run.WaitFor("[starter] edited module loaded", loaded + 1);
        Assert.True(run.WaitFor(MainModule + " changed; signing again", loaded) < edited);

        // An unfinished parameter list cannot compile. The tool must report the refusal, then the
        // place, then that the running game stays.
        File.WriteAllText(main, File.ReadAllText(main) + "\nfunction broken(\n");
        int refused = run.WaitFor("do not compile", edited + 1);
        run.WaitFor(MainModule + ":", refused);
        run.WaitFor("keeps running the last sources that compiled", refused);
    }

    [Fact]
    public void The_starter_HotConfig_defines_every_key_the_host_reads()
    {
        NewCommand.Write(Game);
        using var rt = new LuaRuntime();
        rt.DoString(File.ReadAllText(Path.Combine(Game, "HotConfig.lua")), "HotConfig");
        var cases = new (string expr, string expected)[]
        {
            ("type(_h_c_.h)", "string"), ("_h_c_.d", "my-game"), ("type(_h_c_.u)", "string"),
            ("_t_s_.f_id", "--"), ("_t_s_.a_to", "--"), ("_t_s_.h_id", "--"), ("tostring(_t_s_.isDebug)", "true"),
            ("_GAME_ID", "my-game"), ("_GAME_CHANNEL", "desktop"),
        };
        // A missing key would yield nil or "nil" and differ from the expected text; tostring makes
        // the boolean comparable as a string.
        foreach (var (expr, expected) in cases) Assert.Equal(expected, rt.DoString("return " + expr)[0]);
        Assert.Contains("\"game\": \"my-game\"", File.ReadAllText(Path.Combine(Game, SignCommand.ConfigFile)));
    }

    [Fact]
    public void Bad_use_is_a_clear_error()
    {
        Directory.CreateDirectory(Path.Combine(root, "full"));
        File.WriteAllText(Path.Combine(root, "full", "x.txt"), "mine");
        File.WriteAllText(Path.Combine(root, "full", "HotConfig.lua"), "_h_c_ = {}");
        Directory.CreateDirectory(Path.Combine(root, "broken"));
        File.WriteAllText(Path.Combine(root, "broken", "HotConfig.lua"), "_h_c_ = {\n  h = 'x'\n");
        var cases = new (string[] args, string message)[]
        {
            (["new", Path.Combine(root, "full")], "exists and is not empty"),
            (["new"], "usage: contenttool new DIR"),
            (["run", root], "is not a game folder: it has no HotConfig.lua"),
            (["run"], "usage: contenttool run DIR"),
            (["run", root, "--headless"], "unexpected argument '--headless'"),
            (["run", Path.Combine(root, "broken"), "--keys", Keys], "HotConfig.lua:3: '}' expected (to close '{' at line 1) near <eof>"),
            (["run", Path.Combine(root, "full"), "--host", Path.Combine(root, "none.dll")], "--host: " + Path.Combine(root, "none.dll") + " not found"),
        };
        foreach (var (args, message) in cases)
        {
            var err = new StringWriter();
            Assert.Equal(1, Cli.Run(args, TextWriter.Null, err));
            Assert.Contains(message, err.ToString());
        }
        // The refused new command must not have touched what was in the folder.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(root, "full", "x.txt")));
    }

    public void Dispose()
    {
        // Work folders are found from the game's path and deleted separately; each deletion has
        // its own try, so one failure does not prevent the next.
        foreach (string game in new[] { Game, Path.Combine(root, "broken") })
            try { Directory.Delete(RunCommand.WorkDir(game), true); } catch { }
        try { Directory.Delete(root, true); } catch { }
    }
}
