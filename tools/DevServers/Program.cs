/*
 * Picks a server by the first argument, passes it the remaining ones and returns its exit code,
 * with Ctrl+C and SIGTERM both cancelling one shared token.
 */
using System.Runtime.InteropServices;
using Stagehand.DevServers;
using Stagehand.DevServers.GameServer;

// Development servers; the first argument names the server.
const string usage = "usage: devservers <static|game> [options]";
if (args.Length == 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}

using var stop = new CancellationTokenSource();
// Cancelling the event suppresses immediate termination, so the command can dispose its server and
// return normally.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });

switch (args[0])
{
    case "static":
        return StaticCommand.Run(args[1..], Console.Out, Console.Error, stop.Token);
    case "game":
        return GameServerCommand.Run(args[1..], Console.Out, Console.Error, stop.Token);
    default:
        Console.Error.WriteLine($"devservers: unknown server \"{args[0]}\"");
        Console.Error.WriteLine(usage);
        return 2;
}
