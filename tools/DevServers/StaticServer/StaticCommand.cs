/*
 * Parses the command line by hand, then hosts a StaticContentServer on the calling thread until
 * the token is cancelled. Arguments are checked first, so bad input returns 2 before any socket is
 * opened. A port that cannot be bound returns 1, which lets a caller tell it apart from a usage
 * error.
 */
using System.Globalization;

namespace Stagehand.DevServers;

/// <summary>The "static" command: <c>static --root DIR [--port N]</c> serves DIR until cancelled.</summary>
public static class StaticCommand
{
    public const string Usage = "usage: devservers static --root DIR [--port N]   (port 0 picks a free one; default 8080)";

    /// <summary>Runs the server until <paramref name="stop"/> is cancelled; 0 on a clean stop, 2 on bad arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        string root = null;
        int port = 8080;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the guards below then fail and it is
            // reported as unexpected.
            string value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when value != null:
                    root = value;
                    i++;
                    break;
                // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse, while
                // "70000" parses but exceeds 65535; each ends in the default case with exit code
                // 2.
                case "--port" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                default:
                    errors.WriteLine($"static: unexpected argument \"{args[i]}\"");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (root == null)
        {
            errors.WriteLine("static: --root is required");
            errors.WriteLine(Usage);
            return 2;
        }
        if (!Directory.Exists(root))
        {
            errors.WriteLine($"static: no such folder: {root}");
            return 2;
        }

        using var server = new StaticContentServer(root, port);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            errors.WriteLine($"static: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        output.WriteLine($"static: serving {server.Root} at {server.BaseUrl}");
        output.Flush();
        // Blocks this thread while the server works on background tasks; returning disposes the
        // server, which closes its connections.
        stop.WaitHandle.WaitOne();
        output.WriteLine("static: stopped");
        return 0;
    }
}
