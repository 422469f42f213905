using Stagehand.ContentTool;

// contenttool COMMAND [options]: the script API reference, starter games and runs, keys, signing, publishing.
return Cli.Run(args, Console.Out, Console.Error);
