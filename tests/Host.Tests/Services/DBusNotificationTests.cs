/*
 * Sends a desktop notification over a real D-Bus session and reads back what dbus-monitor saw.
 * StartBus starts a daemon and then a monitor on the daemon's address, and that address is handed
 * to DesktopNotifications. The monitor's output collects in a list shared between its reader
 * thread and the test, so access to it is locked. Dispose ends both processes.
 */
using System.Diagnostics;
using Stagehand.Services;
using Stagehand.Services.Desktop;

namespace Host.Tests.Services;

/// <summary>Notifications on a private session bus of their own, watched with dbus-monitor.</summary>
public class DBusNotificationTests : IDisposable
{
    Process bus, monitor;
    readonly List<string> seen = new();

    static bool Have(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    string StartBus()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        // Without forking, the daemon stays the process started here, so Dispose can kill it. It
        // prints its address to standard output, where it is read as the first line.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        bus = Process.Start(psi)!;
        string address = bus.StandardOutput.ReadLine();
        var m = new ProcessStartInfo("dbus-monitor") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        m.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        monitor = Process.Start(m)!;
        monitor.OutputDataReceived += (_, e) => { if (e.Data != null) lock (seen) seen.Add(e.Data.Trim()); };
        monitor.BeginOutputReadLine();
        SpinWait.SpinUntil(() => { lock (seen) return seen.Count > 0; }, 5000); // the monitor is attached
        return address;
    }

    [SkippableFact]
    public void A_due_notification_is_a_Notify_call_with_its_title_and_message_as_plain_strings()
    {
        Skip.IfNot(Have("dbus-daemon") && Have("dbus-monitor") && Have("gdbus"), "no D-Bus tools here");
        string address = StartBus();
        var now = DateTime.UtcNow;
        var n = new DesktopNotifications(() => now, address) { AppName = "Stagehand test" };
        Assert.True(n.UsesDBus);
        // The quotes, the line break and the shell syntax would be changed or run if the text
        // passed through a shell or were parsed on the way.
        n.Send(new LocalNotification(7, 0, 0, "It's 'ready'", "Line one\nline two; $(rm -rf ~)", "", (0, 0, 0, 50), true, true, true, "default"));
        n.Pump();
        // The timeout of -1 is the last argument of Notify, so once it is seen the lines of the
        // earlier arguments have arrived too.
        Assert.True(SpinWait.SpinUntil(() => { lock (seen) return seen.Contains("int32 -1"); }, 10000), "no Notify call on the bus");
        lock (seen)
        {
            int call = seen.FindIndex(l => l.Contains("member=Notify"));
            Assert.True(call >= 0);
            // These are the application name, replaced id, icon, title and message. The message
            // has no closing quote here because the monitor prints its second line separately.
            Assert.Equal(new[]
            {
                "string \"Stagehand test\"", "uint32 0", "string \"\"", "string \"It's 'ready'\"", "string \"Line one",
            }, seen.Skip(call + 1).Take(5).ToArray());
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { monitor, bus })
        {
            // Both are null when the test was skipped before the bus was started.
            if (p == null) continue;
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
