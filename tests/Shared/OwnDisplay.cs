using System.ComponentModel;
using System.Diagnostics;

namespace Stagehand.TestSupport;

/// <summary>
/// A virtual X server (Xvfb) started for one test, on a display number it picks itself. Input sent
/// through it cannot land on another test's window, nor theirs on this one, and nothing else moves
/// its pointer or takes its keyboard focus.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    readonly Process server;

    /// <summary>The display's name for DISPLAY (":N").</summary>
    public string Name { get; }

    OwnDisplay(Process server, string name) { this.server = server; Name = name; }

    /// <summary>DISPLAY set to this display, for a child process's environment.</summary>
    public Dictionary<string, string> Environment() => new() { ["DISPLAY"] = Name };

    /// <summary>
    /// Starts Xvfb with one screen of <paramref name="width"/> x <paramref name="height"/> and returns
    /// once it takes connections; null where Xvfb is not installed or does not come up.
    /// </summary>
    public static OwnDisplay Start(int width = 1280, int height = 1024)
    {
        Process p;
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd: the server writes its display number on stdout once it accepts connections.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            p = Process.Start(psi)!;
        }
        catch (Win32Exception) { return null; } // no Xvfb here
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(StartLimit) && int.TryParse(line.Result, out int n)) return new OwnDisplay(p, ":" + n);
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
        return null;
    }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }
}
