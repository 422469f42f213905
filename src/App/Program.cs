/*
 * Turns bad arguments into exit code 2 and help into 0; otherwise Runner.Run decides.
 */
using Stagehand.App;
using Stagehand.Engine;

Options options;
try { options = Options.Parse(args); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"stagehand: {ex.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return Runner.Run(options);
