namespace Stagehand.Bench.Demo;

/// <summary>
/// Whole-process figures of the edit-run loop on the starter game, medians of several runs:
/// <list type="bullet">
/// <item><c>contenttool run DIR -- --headless</c>: from starting the command to the line the main
/// module logs while it loads (signing, configuration, host start-up and entry);</item>
/// <item><c>contenttool run DIR --watch</c>: from saving an edited main module to the line the
/// restarted game's new main module logs (the watcher's quiet time of 300 ms included).</item>
/// </list>
/// Usage: <c>dotnet run -c Release --project bench/Stagehand.Bench -- edit-run [--runs N] [--no-build]</c>.
/// </summary>
public static class EditRunRuns
{
    const string MainModule = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lua";
    const string Loaded = "[starter] main module loaded";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int runs = 5;
        bool build = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) runs = n;
            else if (args[i] == "--no-build") build = false;
            else { Console.Error.WriteLine("usage: edit-run [--runs N] [--no-build]"); return 2; }
        }
        string repo = DemoRuns.Repo();
        if (build)
        {
            DemoRuns.Build(repo, "src/App");
            DemoRuns.Build(repo, "tools/ContentTool");
        }
        string tool = Path.Combine(repo, "tools/ContentTool/bin/Release/net10.0/contenttool.dll");
        string root = Directory.CreateTempSubdirectory("bench-edit-run-").FullName;
        string game = Path.Combine(root, "game"), keys = Path.Combine(root, "keys");
        try
        {
            using (var p = ChildProcess.Start("dotnet", tool, "new", game)) p.WaitForExit(Limit);
            string main = Path.Combine(game, MainModule), source = File.ReadAllText(main);

            var cold = new List<double>();
            for (int r = 0; r < runs; r++)
                using (var p = ChildProcess.Start("dotnet", tool, "run", game, "--keys", keys, "--", "--headless"))
                    cold.Add(p.WaitFor(Loaded, Limit).ms);

            var restart = new List<double>();
            using (var p = ChildProcess.Start("dotnet", tool, "run", game, "--watch", "--keys", keys, "--", "--headless"))
            {
                int seen = p.WaitFor(Loaded, Limit).index;
                for (int r = 0; r < runs; r++)
                {
                    Thread.Sleep(1000);
                    string marker = $"{Loaded} (edit {r})";
                    double saved = p.ElapsedMs;
                    File.WriteAllText(main, source.Replace(Loaded, marker));
                    var (index, ms, _) = p.WaitFor(marker, Limit, seen);
                    restart.Add(ms - saved);
                    seen = index;
                }
            }
            Console.WriteLine($"medians of {runs} runs");
            Console.WriteLine($"  run: command start to the main module loading:       {DemoRuns.Median(cold),8:0} ms");
            Console.WriteLine($"  run --watch: saved edit to the new main module loading:{DemoRuns.Median(restart),6:0} ms");
            return 0;
        }
        finally
        {
            foreach (string dir in new[] { root, Stagehand.ContentTool.RunCommand.WorkDir(game) })
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
