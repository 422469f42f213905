/*
 * Turns command-line options into a GameServerOptions, starts the server and blocks the calling
 * thread until the stop token is cancelled. The result serves as an exit code: 2 for a bad option,
 * 1 when the socket cannot be opened, 0 after a normal stop.
 */
using System.Globalization;
using System.Net;

namespace Stagehand.DevServers.GameServer;

/// <summary>"game [--port N] [--ipv6] [--heartbeat-ms N] [--echo-id N] [--chat-id N] [--log-frames]": runs the sample game server until stopped.</summary>
public static class GameServerCommand
{
    const string usage = "usage: devservers game [--port N] [--ipv6] [--heartbeat-ms N] [--echo-id N] [--chat-id N] [--log-frames]";

    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        var options = new GameServerOptions { Port = 9100, HeartbeatInterval = TimeSpan.FromSeconds(5) };
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : null;
            // NumberStyles.None takes digits only, so a missing value, "-1" or "+5" leaves number
            // false. The guarded cases then fail and the option lands in default: "--port 70000"
            // parses but exceeds 65535, so "--port" is reported as bad.
            bool number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n);
            switch (args[i])
            {
                case "--port" when number && n <= 65535: options.Port = n; i++; break;
                case "--heartbeat-ms" when number: options.HeartbeatInterval = TimeSpan.FromMilliseconds(n); i++; break;
                case "--echo-id" when number && n <= 0xFFFF: options.EchoMessageId = (uint)n; i++; break;
                case "--chat-id" when number && n <= 0xFFFF: options.ChatMessageId = (uint)n; i++; break;
                case "--ipv6": options.Address = IPAddress.IPv6Loopback; break;
                case "--log-frames": options.LogFrames = true; break;
                default:
                    errors.WriteLine($"devservers game: bad option \"{args[i]}\"");
                    errors.WriteLine(usage);
                    return 2;
            }
        }
        var gate = new object();
        // Accept loop, heartbeat timer and sessions log from different threads; the lock keeps
        // their lines from interleaving.
        options.Log = line => { lock (gate) output.WriteLine(line); };
        GameServer server;
        try
        {
            server = GameServer.Start(options);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            errors.WriteLine($"devservers game: cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        // Leaving the using block disposes the server, which closes the listener and its sessions.
        using (server)
            stop.WaitHandle.WaitOne();
        return 0;
    }
}
