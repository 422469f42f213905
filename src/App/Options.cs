/*
 * Turns the command line into one Options object that the rest of the program can read. Parse
 * walks the arguments once, letting options with a value consume the following argument, and hands
 * sizes and port pairs to small helpers. Checks that involve two options wait until the loop ends,
 * so the order of arguments does not matter. Bad input surfaces as an ArgumentException, and
 * options left out keep the defaults of their fields.
 */
using System.Globalization;

namespace Stagehand.App;

/// <summary>Command-line options of the executable.</summary>
sealed class Options
{
    /// <summary>
    /// Null means the option was not given.
    /// </summary>
    public string Content, Data, Config, Screenshot, Input, ScriptUse;
    public bool Headless, Help, NoDevServers;
    /// <summary>
    /// -1 means no frame limit was given; the parser accepts 0 or more, so the two cannot be
    /// confused.
    /// </summary>
    public int Frames = -1;
    /// <summary>Ports of the dev servers from --dev-ports (0 picks a free one); null keeps HotConfig's.</summary>
    public (int content, int game)? DevPorts;
    /// <summary>
    /// -1 means not given, as with Frames.
    /// </summary>
    public double Seconds = -1;
    /// <summary>Window (or headless screen) size from --size; null keeps the build configuration's.</summary>
    public (int width, int height)? Size;

    public const string Usage = """
        stagehand: runs a Lua game (the demo content by default).

        Usage: stagehand [options]
          --content DIR      packaged content root (default: the demo content beside the executable)
          --data DIR         write root (default: $XDG_DATA_HOME/stagehand/<game>)
          --config FILE      build configuration (default: stagehand.json beside the executable)
          --headless         run without a window
          --size WxH         window size in pixels (default: the build configuration's)
          --frames N         stop after N frames
          --seconds S        stop after S seconds
          --screenshot FILE  window mode: write the last presented frame as PNG before exit
          --input FILE       headless: touches, clicks and keys from a file, "FRAME ACTION ARGS" per line
                             (30 click 640 480 | 40 touch X Y | 50 release | 60 key Space down |
                              70 type hello\n)
          --script-use FILE  at exit, write the host members the scripts called, one per line
          --no-dev-servers   do not start the demo's content and game servers
          --dev-ports C,G    dev servers on ports C (content) and G (game), used instead of
                             HotConfig's; 0 picks a free port
          --help             show this text
        """;

    /// <summary>Parses <paramref name="args"/>; throws ArgumentException with a clear message on bad input.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // the next argument whatever it looks like, and throws when the option comes last.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--content": o.Content = Next(); break;
                case "--data": o.Data = Next(); break;
                case "--config": o.Config = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--input": o.Input = Next(); break;
                case "--script-use": o.ScriptUse = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--no-dev-servers": o.NoDevServers = true; break;
                // Parsing goes on after this, so a bad argument elsewhere still throws even when
                // help was asked for.
                case "--help": case "-h": o.Help = true; break;
                case "--dev-ports": o.DevPorts = ParsePorts(Next()); break;
                case "--size": o.Size = ParseSize(Next()); break;
                case "--frames":
                    // This number style lets a minus sign through, so "-5" parses and is then
                    // refused by the range check, which keeps -1 reserved for "not given".
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of 0 or more");
                    break;
                case "--seconds":
                    // The invariant culture makes "0.5" mean one half whatever the system's
                    // locale.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.Seconds) || o.Seconds < 0)
                        throw new ArgumentException("--seconds needs a number of 0 or more");
                    break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        // The pattern matches only when DevPorts is not null. With the servers off nothing here
        // would pick a free port, so "8000,0" is refused while "8000,8001" passes.
        if (o.NoDevServers && o.DevPorts is var (c, g) && (c == 0 || g == 0))
            throw new ArgumentException("--dev-ports 0 picks a port for the dev servers; with --no-dev-servers name the ports");
        if (o.Headless && o.Screenshot != null) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        if (o.Input != null && !o.Headless) throw new ArgumentException("--input drives headless runs; add --headless");
        return o;
    }

    static (int, int) ParseSize(string text)
    {
        // Splits on a lowercase x only: "1280x720" gives two parts, "1280X720" gives one and is
        // refused. Digits alone are allowed, without signs or spaces, and each side must be 1 to
        // 16384.
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new ArgumentException($"--size needs WIDTHxHEIGHT in pixels, such as 1280x720 (got '{text}')");
    }

    static (int, int) ParsePorts(string text)
    {
        string[] parts = text.Split(',');
        int[] ports = new int[2];
        // The length test comes first, so the indexing after it cannot run past the array.
        if (parts.Length != 2 || !Port(parts[0], out ports[0]) || !Port(parts[1], out ports[1]))
            throw new ArgumentException($"--dev-ports needs CONTENT,GAME: two ports from 0 to 65535 (got '{text}')");
        // Two zeros are allowed, because each asks for a free port of its own; "8000,8000" is
        // refused.
        if (ports[0] == ports[1] && ports[0] != 0) throw new ArgumentException("--dev-ports needs two different ports");
        return (ports[0], ports[1]);
    }

    /// <summary>
    /// No lower bound is needed, as the number style refuses a minus sign. "70000" parses but fails
    /// the upper bound, and a number too big for an int fails to parse.
    /// </summary>
    static bool Port(string s, out int port) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
}
