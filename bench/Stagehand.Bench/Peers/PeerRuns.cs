using System.Diagnostics;
using System.Globalization;
using Stagehand.Bench.Demo;

namespace Stagehand.Bench.Peers;

/// <summary>
/// The host beside its peers, whole processes under a display (xvfb-run), interleaved in each
/// repetition and reported as medians: the sprite game at each N (host, LOVE, bare Raylib-cs), the
/// empty frame (the same three with N = 0), start to the first presented frame of the host's start
/// scene against bench/MinimalWindow, and the demo lobby's resident memory. LOVE (Debian's
/// <c>love</c>) is installed with apt-get when missing.
/// Usage: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Stagehand.Bench -- peers
/// [--runs N] [--seconds S] [--sprites 1000,5000,20000] [--baseline DIR] [--profile] [--memory-only] [--startup-only] [--published] [--no-build]</c>; <c>--profile</c>
/// only samples where the host's time goes at each N (see <see cref="PeerProfile"/>); <c>--gl-threads N</c> gives every
/// program the same number of rasterizer threads of Mesa's software GL (LP_NUM_THREADS; under Xvfb the
/// frame rates are mostly rasterizer throughput, which a busy machine makes erratic); <c>--baseline</c> names the
/// output folder of another build of src/App (e.g. a copy of main's) measured in the same runs, so a
/// change is judged against what it changes with the machine's load of the moment; <c>--memory-only</c> measures
/// only resident memory (the lobby of both builds and the bare window, see <see cref="PeerMemory"/>); <c>--startup-only</c> measures
/// only start to the first presented frame (no sprite games, no lobby), for quick repetitions; <c>--paired</c> runs
/// each sprite game (N = 0 too) of the host at the same time as LOVE's, and as the baseline's (see <see cref="PeerPairs"/>),
/// which a shared machine's changing load disturbs far less; <c>--published</c>
/// measures the host and the bare window as players get them, published self-contained with ReadyToRun code
/// (as the demo bench does; a baseline folder should then hold such a publish too).
/// </summary>
public static class PeerRuns
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>Per-second figures dropped from the start of each frame-rate run (start-up, JIT, first uploads).</summary>
    const int WarmUpSeconds = 2;

    public static int Run(string[] args)
    {
        int runs = 3;
        double seconds = 8;
        int[] sprites = [1000, 5000, 20000];
        bool build = true, profile = false, memoryOnly = false, startupOnly = false, published = false, paired = false;
        string glThreads = null;
        string baselineDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--sprites" && i + 1 < args.Length)
                sprites = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--baseline" && i + 1 < args.Length) baselineDir = Path.GetFullPath(args[++i]);
            else if (args[i] == "--no-build") build = false;
            else if (args[i] == "--profile") profile = true;
            else if (args[i] == "--memory-only") memoryOnly = true;
            else if (args[i] == "--startup-only") startupOnly = true;
            else if (args[i] == "--published") published = true;
            else if (args[i] == "--paired") paired = true;
            else if (args[i] == "--gl-threads" && i + 1 < args.Length) glThreads = args[++i];
            else { Console.Error.WriteLine("usage: peers [--runs N] [--seconds S] [--sprites 1000,5000,20000] [--baseline DIR] [--profile] [--paired] [--memory-only] [--startup-only] [--published] [--gl-threads N] [--no-build]"); return 2; }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("peers: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        if (glThreads != null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", glThreads);
        string love = memoryOnly ? null : EnsureLove();
        string repo = DemoRuns.Repo();
        string publishRoot = Path.Combine(repo, "bench/Stagehand.Bench/bin/published");
        if (build)
        {
            // The build also makes the content tool that writes the games below.
            DemoRuns.Build(repo, "src/App");
            DemoRuns.Build(repo, "bench/MinimalWindow");
            if (published)
            {
                DemoRuns.Build(repo, "src/App", Path.Combine(publishRoot, "app"));
                DemoRuns.Build(repo, "bench/MinimalWindow", Path.Combine(publishRoot, "minimal"));
            }
        }
        Console.WriteLine(published ? "measuring self-contained ReadyToRun publishes" : "measuring the dotnet build outputs");
        string appDir = published ? Path.Combine(publishRoot, "app") : Path.Combine(repo, "src/App/bin/Release/net10.0");
        string stagehand = Path.Combine(appDir, "stagehand");
        string minimal = published ? Path.Combine(publishRoot, "minimal/minimalwindow") : Path.Combine(repo, "bench/MinimalWindow/bin/Release/net10.0/minimalwindow");
        if (memoryOnly)
            return PeerMemory.Run(runs, stagehand, baselineDir == null ? null : Path.Combine(baselineDir, "stagehand"), minimal);
        using var work = new DemoRuns.TempFolder();
        var games = Prepare(repo, appDir, work.Path);
        if (profile)
        {
            foreach (int n in sprites) PeerProfile.Run(stagehand, games.HostContent, games.HostConfig, n, seconds);
            return 0;
        }
        if (paired) return Paired(games, stagehand, baselineDir, love, work.Path, sprites, runs, seconds);
        var hosts = new List<(string who, string exe)> { ("host", stagehand) };
        if (baselineDir != null) hosts.Add(("baseline", Path.Combine(baselineDir, "stagehand")));

        int[] ns = startupOnly ? [] : [0, .. sprites];
        var fps = new Dictionary<(string who, int n), List<double>>();
        void Add(string who, int n, double v) { if (!fps.TryGetValue((who, n), out var l)) fps[(who, n)] = l = new(); l.Add(v); }
        var startHost = new List<double>();
        var startMinimal = new List<double>();
        var startBaseline = new List<double>();
        var lobbyRss = new List<double>();
        var lobbyRssBaseline = new List<double>();
        // Players start a game more than once: one start that ends normally before the measured ones
        // leaves what a build keeps between starts (its compile record), as a second start finds it.
        foreach (var (_, exe) in hosts)
            using (var data = new DemoRuns.TempFolder())
            using (var p = ChildProcess.Start(exe, "--data", data.Path, "--frames", "30"))
                p.WaitForExit(Limit);
        for (int r = 0; r < runs; r++)
        {
            foreach (int n in ns)
            {
                var env = new Dictionary<string, string> { [SpriteGames.SpritesVariable] = n.ToString(CultureInfo.InvariantCulture) };
                foreach (var (who, exe) in hosts)
                    using (var data = new DemoRuns.TempFolder())
                        Add(who, n, Fps(StartHostGame(exe, env, games, data.Path, seconds), seconds));
                if (love != null) Add("love", n, Fps(ChildProcess.Start(love, env, games.LoveDir), seconds));
                Add("raylib", n, Fps(ChildProcess.Start(minimal, "--sprites", n.ToString(CultureInfo.InvariantCulture),
                    "--seconds", (seconds + 1).ToString(CultureInfo.InvariantCulture), "--texture", games.Texture), seconds));
                Console.WriteLine($"run {r + 1}, N = {n}: host {fps[("host", n)][^1]:0.0} fps{(baselineDir != null ? $", baseline {fps[("baseline", n)][^1]:0.0} fps" : "")}, LOVE {(love != null ? fps[("love", n)][^1].ToString("0.0", CultureInfo.InvariantCulture) : "-")} fps, Raylib-cs {fps[("raylib", n)][^1]:0.0} fps");
            }
            try
            {
                using (var p = ChildProcess.Start(minimal))
                {
                    startMinimal.Add(p.WaitFor("first frame presented", Limit).ms);
                    p.WaitForExit(Limit);
                }
                using (var data = new DemoRuns.TempFolder())
                using (var p = ChildProcess.Start(stagehand, "--data", data.Path))
                    startHost.Add(p.WaitFor("first frame of scene 'start' presented", Limit).ms);
                if (baselineDir != null)
                    using (var data = new DemoRuns.TempFolder())
                    using (var p = ChildProcess.Start(hosts[1].exe, "--data", data.Path))
                        startBaseline.Add(p.WaitFor("first frame of scene 'start' presented", Limit).ms);
            }
            catch (TimeoutException e) { Console.WriteLine($"peers: start-up not measured in run {r + 1}: {e.Message.Split('\n')[0]}"); }
            double rss = startupOnly ? double.NaN : LobbyRss(stagehand);
            if (!double.IsNaN(rss)) lobbyRss.Add(rss);
            if (!startupOnly && baselineDir != null && LobbyRss(hosts[1].exe) is var b && !double.IsNaN(b)) lobbyRssBaseline.Add(b);
            Console.WriteLine($"run {r + 1}: start scene {startHost.LastOrDefault():0} ms (bare window {startMinimal.LastOrDefault():0} ms), lobby {rss:0} MB");
        }

        double M(string who, int n) => fps.TryGetValue((who, n), out var l) && l.Any(v => !double.IsNaN(v))
            ? DemoRuns.Median(l.Where(v => !double.IsNaN(v)).ToList()) : double.NaN;
        Console.WriteLine();
        Console.WriteLine(startupOnly ? $"medians of {runs} interleaved runs" : $"medians of {runs} interleaved runs, {seconds:0} s of frames each (first {WarmUpSeconds} s dropped)");
        if (!startupOnly) PrintFrameRates(sprites, baselineDir, M);
        double Med(List<double> l) => l.Count > 0 ? DemoRuns.Median(l) : double.NaN;
        double sh = Med(startHost), sm = Med(startMinimal);
        Console.WriteLine($"  start to first frame, ms: host start scene {sh:0}, bare Raylib-cs window {sm:0}: {sh / sm:0.00}x (goal <= 1.5x)");
        if (baselineDir != null)
            Console.WriteLine($"  start to first frame, ms: baseline start scene {Med(startBaseline):0}: {Med(startBaseline) / sm:0.00}x");
        Console.WriteLine(lobbyRss.Count > 0 ? $"  demo lobby resident memory: {DemoRuns.Median(lobbyRss):0} MB (goal <= 150 MB)" : "  demo lobby resident memory: not measured");
        if (lobbyRssBaseline.Count > 0) Console.WriteLine($"  demo lobby resident memory, baseline: {DemoRuns.Median(lobbyRssBaseline):0} MB");
        if (love == null) Console.WriteLine("  LOVE: not available (see above)");
        return 0;
    }

    /// <summary>The host's sprite game with <paramref name="env"/>, ending itself a second after <paramref name="seconds"/>.</summary>
    static ChildProcess StartHostGame(string exe, IReadOnlyDictionary<string, string> env, Games games, string data, double seconds) =>
        ChildProcess.Start(exe, env, "--content", games.HostContent, "--config", games.HostConfig,
            "--data", data, "--no-dev-servers", "--seconds", (seconds + 1).ToString(CultureInfo.InvariantCulture));

    static int Paired(Games games, string stagehand, string baselineDir, string love, string work, int[] sprites, int runs, double seconds)
    {
        Dictionary<string, string> Env(string display, int n) =>
            new() { [SpriteGames.SpritesVariable] = n.ToString(CultureInfo.InvariantCulture), ["DISPLAY"] = display };
        PeerPairs.Player Host(string name, string exe) => new(name, (display, n) =>
        {
            string data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            return StartHostGame(exe, Env(display, n), games, data, seconds);
        });
        var host = Host("host", stagehand);
        var pairs = new List<(PeerPairs.Player, PeerPairs.Player)>();
        if (love != null) pairs.Add((host, new PeerPairs.Player("LOVE", (display, n) => ChildProcess.Start(love, Env(display, n), games.LoveDir))));
        if (baselineDir != null) pairs.Add((host, Host("baseline", Path.Combine(baselineDir, "stagehand"))));
        if (pairs.Count == 0) { Console.WriteLine("peers: --paired needs LOVE or a baseline"); return 2; }
        return PeerPairs.Run(pairs, [0, .. sprites], runs, seconds, Fps);
    }

    static void PrintFrameRates(int[] sprites, string baselineDir, Func<string, int, double> M)
    {
        Console.WriteLine("  sprite game, frames per second    host      LOVE  Raylib-cs  host/LOVE (goal >= 1.0)");
        foreach (int n in sprites)
            Console.WriteLine($"  N = {n,6}                      {M("host", n),8:0.0}  {M("love", n),8:0.0}  {M("raylib", n),9:0.0}  {M("host", n) / M("love", n),8:0.00}x");
        double eh = 1000 / M("host", 0), el = 1000 / M("love", 0), er = 1000 / M("raylib", 0);
        Console.WriteLine($"  empty frame, ms                  {eh,8:0.000}  {el,8:0.000}  {er,9:0.000}  {eh / el,8:0.00}x (goal <= 1.2x)");
        if (baselineDir != null)
        {
            Console.WriteLine($"  baseline build ({baselineDir}):");
            foreach (int n in sprites)
                Console.WriteLine($"  N = {n,6}                      {M("baseline", n),8:0.0}  {M("love", n),8:0.0}  {M("raylib", n),9:0.0}  {M("baseline", n) / M("love", n),8:0.00}x");
            double eb = 1000 / M("baseline", 0);
            Console.WriteLine($"  empty frame, ms                  {eb,8:0.000}  {el,8:0.000}  {er,9:0.000}  {eb / el,8:0.00}x");
        }
    }

    /// <summary>
    /// Resident memory of the demo lobby; NaN when it could not be reached. The demo's servers use fixed
    /// ports, so another copy running on this machine answers with its own content: try again later.
    /// </summary>
    static double LobbyRss(string stagehand)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return DemoRuns.Lobby(stagehand, headless: false).rssMb; }
            catch (TimeoutException e)
            {
                bool taken = e.Message.Contains("is in use", StringComparison.Ordinal);
                Console.WriteLine($"peers: lobby not reached (attempt {attempt}{(taken ? ", the demo's ports are taken" : "")})");
                if (attempt == 3) return double.NaN;
                Thread.Sleep(TimeSpan.FromSeconds(10));
            }
        }
    }

    /// <summary>Median of the per-second frame rates a run printed after its warm-up; the process is ended
    /// after <paramref name="seconds"/>. NaN (and the reason on the console) when it printed none.</summary>
    static double Fps(ChildProcess p, double seconds)
    {
        using (p)
        {
            try { p.WaitFor(SpriteGames.FpsLine, Limit); }
            catch (TimeoutException e)
            {
                Console.WriteLine($"peers: a run printed no frame rate: {e.Message.Split('\n').Skip(1).FirstOrDefault(l => l.Length > 0)}");
                return double.NaN;
            }
            var until = DateTime.UtcNow.AddSeconds(seconds - 1);
            while (DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(100);
            var values = p.LinesWith(SpriteGames.FpsLine)
                .Select(l => double.Parse(l[(l.IndexOf(SpriteGames.FpsLine, StringComparison.Ordinal) + SpriteGames.FpsLine.Length)..].Trim(), CultureInfo.InvariantCulture))
                .Skip(WarmUpSeconds).ToList();
            if (values.Count == 0) Console.WriteLine("peers: no frame-rate lines after the warm-up; output:\n" + p.Output);
            return values.Count == 0 ? double.NaN : DemoRuns.Median(values);
        }
    }

    sealed record Games(string HostContent, string HostConfig, string LoveDir, string Texture);

    /// <summary>Writes the host game (signed with a key made here, as the content tool does for development) and the LOVE game.</summary>
    static Games Prepare(string repo, string appDir, string work)
    {
        string texture = Path.Combine(repo, "content/demo-v2/desktop/demo/art/avatar1.png");
        string src = Path.Combine(work, "host-src");
        string main = Path.Combine(src, "c347e2f1c99fe32d7eb6c7b4735facd2", "64fea43893b845d96ac6cb974b3a5d23.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        Directory.CreateDirectory(Path.Combine(src, "scenes"));
        File.WriteAllText(main, SpriteGames.HostMain);
        File.WriteAllText(Path.Combine(src, "HotConfig.lua"), SpriteGames.HostHotConfig);
        File.WriteAllText(Path.Combine(src, "scenes.json"), SpriteGames.HostScenes);
        File.WriteAllText(Path.Combine(src, "scenes", "start.json"), SpriteGames.HostStartScene);
        File.Copy(texture, Path.Combine(src, "sprite.png"));
        string config = Path.Combine(work, "stagehand.json");
        File.Copy(Path.Combine(appDir, "stagehand.json"), config);
        string content = Path.Combine(work, "host-content");
        string tool = Path.Combine(repo, "tools/ContentTool/bin/Release/net10.0/contenttool.dll");
        Run("dotnet", tool, "dev-content", "--src", src, "--out", content, "--keys", Path.Combine(work, "keys"), "--config", config);

        string loveDir = Path.Combine(work, "love");
        Directory.CreateDirectory(loveDir);
        File.WriteAllText(Path.Combine(loveDir, "main.lua"), SpriteGames.LoveMain);
        File.WriteAllText(Path.Combine(loveDir, "conf.lua"), SpriteGames.LoveConf);
        File.Copy(texture, Path.Combine(loveDir, "sprite.png"));
        return new Games(content, config, loveDir, texture);
    }

    /// <summary>The path of <c>love</c>, installed from Debian's package when missing; null when that fails.</summary>
    static string EnsureLove()
    {
        string found = Which("love");
        if (found != null) return found;
        Console.WriteLine("peers: installing LOVE (apt-get install -y love)");
        try
        {
            Run("apt-get", "install", "-y", "-q", "love");
        }
        catch (Exception e)
        {
            Console.WriteLine($"peers: apt-get install love failed ({e.Message}); trying after apt-get update");
            try { Run("apt-get", "update", "-q"); Run("apt-get", "install", "-y", "-q", "love"); }
            catch (Exception e2) { Console.WriteLine($"peers: LOVE unavailable: {e2.Message}"); return null; }
        }
        return Which("love");
    }

    static string Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited {p.ExitCode}: {output}");
    }
}
