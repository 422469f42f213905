using System.Diagnostics;
using System.Globalization;
using Stagehand.Bench.Demo;

namespace Stagehand.Bench.Peers;

/// <summary>
/// The sprite game of two programs at the same time (<c>peers --paired</c>): the host beside LOVE and, with a
/// baseline, the host beside the baseline build, each on its own Xvfb display. Which display and who starts
/// first swap every round. Both programs meet the machine's load of the same seconds, so their ratio holds far
/// steadier on a shared machine than that of runs one after another; they share the cores and the memory
/// bandwidth, which runs alone do not, so the ratio is the figure to read, not the frame rates.
/// </summary>
static class PeerPairs
{
    /// <summary>One program of a pair: its name and how to start it on a display with N sprites.</summary>
    public sealed record Player(string Name, Func<string, int, ChildProcess> Start);

    public static int Run(IReadOnlyList<(Player a, Player b)> pairs, int[] sprites, int rounds, double seconds, Func<ChildProcess, double, double> fps)
    {
        string first = Environment.GetEnvironmentVariable("DISPLAY");
        using var second = SecondDisplay.Open();
        Console.WriteLine($"paired runs on displays {first} and {second.Name}, {seconds:0} s of frames each");
        foreach (var (a, b) in pairs)
            foreach (int n in sprites)
            {
                var ratios = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    bool swap = r % 2 == 1;
                    var (da, db) = swap ? (second.Name, first) : (first, second.Name);
                    // Who starts first also swaps, every second round.
                    ChildProcess pa, pb;
                    if (r / 2 % 2 == 0) { pa = a.Start(da, n); pb = b.Start(db, n); }
                    else { pb = b.Start(db, n); pa = a.Start(da, n); }
                    var ta = Task.Run(() => fps(pa, seconds));
                    var tb = Task.Run(() => fps(pb, seconds));
                    double fa = ta.Result, fb = tb.Result;
                    ratios.Add(fa / fb);
                    Console.WriteLine($"  N = {n}, round {r + 1}: {a.Name} {fa:0.0} fps, {b.Name} {fb:0.0} fps, {fa / fb:0.00}x");
                }
                var valid = ratios.Where(x => !double.IsNaN(x)).ToList();
                Console.WriteLine(valid.Count > 0
                    ? $"{a.Name}/{b.Name} at N = {n}: median {DemoRuns.Median(valid):0.00}x of {valid.Count} rounds (lowest {valid.Min():0.00}x, highest {valid.Max():0.00}x)"
                    : $"{a.Name}/{b.Name} at N = {n}: no round gave frame rates");
            }
        return 0;
    }

    /// <summary>A second Xvfb server of the same screen size, ended with the run.</summary>
    sealed class SecondDisplay : IDisposable
    {
        readonly Process server;
        public string Name { get; }

        SecondDisplay(Process server, string name) { this.server = server; Name = name; }

        public static SecondDisplay Open()
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(arg);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                throw new InvalidOperationException("peers: a second Xvfb display did not start");
            }
            return new SecondDisplay(p, ":" + number.ToString(CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            server.Dispose();
        }
    }
}
