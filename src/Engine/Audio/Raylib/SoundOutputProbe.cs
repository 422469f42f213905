using System.Runtime.InteropServices;

namespace Stagehand.Engine.Audio.Raylib;

/// <summary>
/// Whether a Linux machine shows any way to a playback device: a sound card's playback node under
/// /dev/snd, a sound server's socket (PulseAudio or PipeWire, JACK), or configuration that may name
/// one elsewhere (PULSE_SERVER, a PulseAudio client.conf default-server, an ALSA configuration file).
/// Where it shows none, opening raylib's audio can only fail, after loading the sound libraries
/// (about 2.5 MB that stay mapped), so the sound card is not tried. Other systems always try.
/// </summary>
public static partial class SoundOutputProbe
{
    /// <summary>The check on this machine (true off Linux).</summary>
    public static bool AnyHere()
    {
        if (!OperatingSystem.IsLinux()) return true;
        uint uid;
        try { uid = getuid(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return true; }
        return Any("/", Environment.GetEnvironmentVariable, uid);
    }

    /// <summary>
    /// The check against a file system under <paramref name="root"/> ("/" for the real one), with
    /// <paramref name="environment"/> for the variables and <paramref name="uid"/> for the per-user paths.
    /// </summary>
    public static bool Any(string root, Func<string, string> environment, uint uid)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(environment);
        string Env(string name) => environment(name) is { Length: > 0 } v ? v : null;
        string At(string path) => Path.Join(root, path.TrimStart('/'));

        try
        {
            // Playback nodes are pcmC<card>D<device>p.
            var snd = At("/dev/snd");
            if (Directory.Exists(snd) && Directory.EnumerateFiles(snd, "pcmC*p").Any()) return true;

            if (Env("PULSE_SERVER") != null || Env("ALSA_CONFIG_PATH") != null) return true;

            string runtime = Env("XDG_RUNTIME_DIR") ?? $"/run/user/{uid}";
            string[] sockets = [$"{runtime}/pulse/native", $"{runtime}/pipewire-0", "/run/pulse/native", "/var/run/pulse/native"];
            if (sockets.Any(s => File.Exists(At(s)))) return true;

            // A JACK server's socket: jack_<server>_<uid>_0 (other jack_ files outlive their clients).
            var shm = At("/dev/shm");
            if (Directory.Exists(shm) && Directory.EnumerateFileSystemEntries(shm, $"jack_*_{uid}_0").Any()) return true;
            if (Directory.Exists(At($"/tmp/jack-{uid}"))) return true;

            string home = Env("HOME");
            if (File.Exists(At("/etc/asound.conf")) || (home != null && File.Exists(At($"{home}/.asoundrc")))) return true;

            string config = Env("XDG_CONFIG_HOME") ?? (home != null ? $"{home}/.config" : null);
            var clientFiles = new List<string> { At("/etc/pulse/client.conf") };
            if (config != null) clientFiles.Add(At($"{config}/pulse/client.conf"));
            var dropIns = At("/etc/pulse/client.conf.d");
            if (Directory.Exists(dropIns)) clientFiles.AddRange(Directory.EnumerateFiles(dropIns, "*.conf"));
            return clientFiles.Any(NamesServer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the sound card be tried
        }
    }

    static bool NamesServer(string file)
    {
        try { return File.ReadLines(file).Any(l => l.TrimStart().StartsWith("default-server", StringComparison.Ordinal)); }
        catch (IOException) { return false; } // missing, or a link to nothing (as packages leave them)
    }

    [LibraryImport("libc")]
    private static partial uint getuid();
}
