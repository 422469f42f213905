using Stagehand.DevServers.GameServer;

// Development servers for the demo and the tests; the first argument names the server.
return args.Length == 0 ? Usage() : args[0] switch
{
    "game" => GameServerCommand.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: devservers game [--port N] [options]");
    return 2;
}
