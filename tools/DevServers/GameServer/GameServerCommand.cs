using System.Globalization;
using System.Net;

namespace Stagehand.DevServers.GameServer;

/// <summary>"game [--port N] [--ipv6] [--heartbeat-ms N] [--echo-id N] [--chat-id N] [--log-frames]": runs the sample game server until stopped.</summary>
public static class GameServerCommand
{
    public static int Run(string[] args)
    {
        var options = new GameServerOptions { Log = Console.WriteLine, HeartbeatInterval = TimeSpan.FromSeconds(5) };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": options.Port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--ipv6": options.Address = IPAddress.IPv6Loopback; break;
                case "--heartbeat-ms": options.HeartbeatInterval = TimeSpan.FromMilliseconds(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--echo-id": options.EchoMessageId = uint.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--chat-id": options.ChatMessageId = uint.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--log-frames": options.LogFrames = true; break;
                default:
                    Console.Error.WriteLine($"game: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: game [--port N] [--ipv6] [--heartbeat-ms N] [--echo-id N] [--chat-id N] [--log-frames]");
                    return 2;
            }
        }
        using var server = GameServer.Start(options);
        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        return 0;
    }
}
