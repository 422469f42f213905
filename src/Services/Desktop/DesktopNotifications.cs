using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stagehand.Engine;

namespace Stagehand.Services.Desktop;

/// <summary>
/// Local notifications on the desktop: scheduled here and shown when due, through the desktop's
/// notification service (D-Bus <c>org.freedesktop.Notifications</c>, called with <c>gdbus</c> and an
/// argument list, never a shell) when there is a session bus, otherwise written to the log.
/// Repeating ones come back every period; cancelling drops the schedule and closes a shown one.
/// Pumped on the main thread; the clock can be given for tests.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    readonly Func<DateTime> now;
    readonly Dictionary<int, (LocalNotification n, DateTime due)> scheduled = new();
    readonly ConcurrentDictionary<int, uint> shownIds = new();
    readonly object gate = new();

    /// <summary>The application name the notifications carry.</summary>
    public string AppName { get; set; } = "Stagehand";

    /// <summary>True when notifications go to D-Bus; false when they are only logged.</summary>
    public bool UsesDBus { get; }

    /// <summary>Every notification shown so far as "id: title" (also when logged only).</summary>
    public List<string> Shown { get; } = new();

    readonly string busAddress;

    /// <param name="clock">The time now (UTC); the system clock when null.</param>
    /// <param name="busAddress">The session bus; the one of the desktop session (DBUS_SESSION_BUS_ADDRESS) when null. No bus: logged only.</param>
    public DesktopNotifications(Func<DateTime> clock = null, string busAddress = null)
    {
        now = clock ?? (() => DateTime.UtcNow);
        this.busAddress = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        UsesDBus = !string.IsNullOrEmpty(this.busAddress) && OnPath("gdbus");
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>How many notifications wait to be shown.</summary>
    public int Pending { get { lock (gate) return scheduled.Count; } }

    public void Send(LocalNotification n)
    {
        lock (gate) scheduled[n.Id] = (n, now().AddMilliseconds(Math.Max(0, n.DelayMs)));
    }

    public void Cancel(int id)
    {
        lock (gate) scheduled.Remove(id);
        if (shownIds.TryRemove(id, out uint serverId)) Close(serverId);
    }

    public void ClearAll()
    {
        lock (gate) scheduled.Clear();
        foreach (var id in shownIds.Keys.ToArray()) Cancel(id);
    }

    /// <summary>Shows what is due; a repeating notification is scheduled again one period later.</summary>
    public void Pump()
    {
        // Pumped every frame; nothing scheduled costs nothing.
        lock (gate) if (scheduled.Count == 0) return;
        var due = new List<LocalNotification>();
        var t = now();
        lock (gate)
        {
            foreach (var (id, (n, at)) in scheduled.ToArray())
            {
                if (at > t) continue;
                due.Add(n);
                if (n.RepeatMs > 0) scheduled[id] = (n, at.AddMilliseconds(n.RepeatMs) > t ? at.AddMilliseconds(n.RepeatMs) : t.AddMilliseconds(n.RepeatMs));
                else scheduled.Remove(id);
            }
        }
        foreach (var n in due) Show(n);
    }

    void Show(LocalNotification n)
    {
        Shown.Add($"{n.Id}: {n.Title}");
        if (!UsesDBus)
        {
            Log.Info($"[notification] {n.Id}: {n.Title} — {n.Message}");
            return;
        }
        shownIds.TryGetValue(n.Id, out uint replaces);
        var args = new List<string>
        {
            "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
            "--method", "org.freedesktop.Notifications.Notify",
            Text(AppName), "uint32 " + replaces.ToString(CultureInfo.InvariantCulture), Text(""),
            Text(n.Title ?? ""), Text(n.Message ?? ""), "@as []", "@a{sv} {}", "int32 -1",
        };
        _ = Task.Run(() =>
        {
            string output = Run(args);
            // The answer is "(uint32 N,)": the server's id, needed to close it again.
            int at = output?.IndexOf("uint32 ", StringComparison.Ordinal) ?? -1;
            if (at >= 0 && uint.TryParse(new string(output[(at + 7)..].TakeWhile(char.IsDigit).ToArray()), out uint serverId))
                shownIds[n.Id] = serverId;
        });
    }

    void Close(uint serverId) => _ = Task.Run(() => Run(new List<string>
    {
        "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
        "--method", "org.freedesktop.Notifications.CloseNotification", "uint32 " + serverId.ToString(CultureInfo.InvariantCulture),
    }));

    string Run(List<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo("gdbus") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            if (p.ExitCode != 0) Log.Warning($"[notification] the desktop's notification service did not answer: {error.Trim()}");
            return output;
        }
        catch (Exception ex)
        {
            Log.Warning($"[notification] could not reach the desktop's notification service: {ex.Message}");
            return null;
        }
    }

    // A GVariant string literal, so that any text stays one string argument.
    static string Text(string s)
    {
        var b = new StringBuilder("'");
        foreach (char c in s)
        {
            if (c is '\\' or '\'') b.Append('\\').Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c < ' ') b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        return b.Append('\'').ToString();
    }
}
