/*
 * Checks how SoundOutputProbe decides whether a machine may have a sound output. Each test builds
 * a small imitation of a file system under a temporary root and passes that root, an environment
 * lookup and the number 1000 to Any. The real machine's files and variables thus stay out of the
 * result.
 */
using Stagehand.Engine.Audio.Raylib;

namespace Engine.Tests.Audio;

public sealed class SoundOutputProbeTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("sound-probe-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    void Put(string path, string text = "")
    {
        // The table gives absolute paths; here they are placed under the temporary root, so
        // nothing is written to the real /dev or /etc.
        var full = Path.Join(root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Several rows are near misses: pcmC0D0c against pcmC0D0p, or a default-server line that is
    /// commented out against one in force.
    /// </summary>
    public static TheoryData<string, string, string, bool> Machines => new()
    {
        // file to create, its text, an environment variable (NAME=value), whether a device may exist
        { null, null, null, false },
        { "/dev/snd/controlC0", "", null, false },
        { "/dev/snd/pcmC0D0c", "", null, false },
        { "/dev/snd/pcmC0D0p", "", null, true },
        { "/run/user/1000/pulse/native", "", null, true },
        { "/xdg/pipewire-0", "", "XDG_RUNTIME_DIR=/xdg", true },
        { "/var/run/pulse/native", "", null, true },
        { "/dev/shm/jack_default_1000_0", "", null, true },
        { "/dev/shm/jack_db-1000", "", null, false },
        { "/home/p/.asoundrc", "pcm.!default null", null, true },
        { "/etc/pulse/client.conf", "; default-server =\nautospawn = no", null, false },
        { "/etc/pulse/client.conf", "default-server = tcp:10.0.0.2", null, true },
        { "/home/p/.config/pulse/client.conf", "  default-server = unix:/x", null, true },
        { null, null, "PULSE_SERVER=tcp:host", true },
    };

    [Theory, MemberData(nameof(Machines))]
    public void A_device_is_tried_only_where_the_machine_shows_a_way_to_one(string file, string text, string variable, bool expected)
    {
        // A null file stands for a machine that has nothing to show.
        if (file != null) Put(file, text);
        var env = new Dictionary<string, string> { ["HOME"] = "/home/p" };
        // Splitting into at most two parts keeps a further "=" inside the value.
        if (variable != null) env[variable.Split('=')[0]] = variable.Split('=', 2)[1];
        // GetValueOrDefault answers null for a variable that is not set. The 1000 matches the
        // number in the /run/user/1000 row.
        Assert.Equal(expected, SoundOutputProbe.Any(root, env.GetValueOrDefault, 1000));
    }

    [Fact]
    public void A_client_conf_drop_in_that_links_to_nothing_is_skipped()
    {
        Directory.CreateDirectory(Path.Join(root, "etc/pulse/client.conf.d"));
        // The link's target is never created, so the directory lists a file that cannot be opened.
        File.CreateSymbolicLink(Path.Join(root, "etc/pulse/client.conf.d/01-gone.conf"), Path.Join(root, "nowhere"));
        Assert.False(SoundOutputProbe.Any(root, _ => null, 1000));
        // A readable drop-in in the same directory turns the answer to true, which proves that the
        // directory is searched and that the dead link does not end the search.
        Put("/etc/pulse/client.conf.d/02-remote.conf", "default-server = tcp:box");
        Assert.True(SoundOutputProbe.Any(root, _ => null, 1000));
    }
}
