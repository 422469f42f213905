using Stagehand.ContentTool;

// contenttool COMMAND [options]: keys, signing and publishing of game content.
return Cli.Run(args, Console.Out, Console.Error);
