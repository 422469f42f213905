/*
 * Maps the first command-line argument to a command and passes it the options that follow. Run
 * handles help first, then "run" and "new", whose arguments are not plain name and value pairs,
 * and sends the rest through ParseOptions and Require before calling the command. Commands signal
 * an expected failure by throwing ToolException from any depth, and Run turns it into a line on
 * the error stream. The exit code is 0 for help that was asked for, 1 for a ToolException and 2
 * for a missing or unknown command; otherwise it is what the command returns.
 */
namespace Stagehand.ContentTool;

/// <summary>Command dispatch of the content tool. Every failure is a message and a non-zero exit code.</summary>
public static class Cli
{
    /// <summary>
    /// Nothing ties this text to the switch in Run, so a new command or option has to be added in
    /// both places.
    /// </summary>
    public const string Usage = """
        contenttool: game content: the script API reference, starter games and runs, keys, signing, bundles, publishing.

          api --out DIR                          the script API reference (Markdown and Lua language-server
                                                 definitions) generated from the host's bindings
          new DIR                                a starter game that runs at once: HotConfig, scenes, a main module
                                                 with a label, an image and a button, a development stagehand.json
          run DIR [--watch] [--keys DIR] [--host FILE] [-- host options]
                                                 signs DIR with the development key (made on first use in --keys,
                                                 default ~/.config/stagehand/dev-keys) and starts the host on it;
                                                 --watch signs again and restarts the game when a file changes
          keygen --out DIR                       new 1024-bit key pair: DIR/signing-key.pem (private, never ship it)
                                                 and DIR/public-key.txt (the Base64 blob for stagehand.json)
          sign --key FILE --in DIR --out DIR     every .lua below DIR becomes a signed .lu module (each is compiled first;
                                                 one that does not compile stops the signing); other files are copied
          dev-content --src DIR --out DIR --keys DIR [--config FILE]
                                                 signs the demo content with a development key made on first use in
                                                 --keys, and writes its public key into the configuration file
          bundle --in DIR --out DIR [--map FILE] [--platform NAME]
                                                 builds the bundles that the bundle map (default DIR/bundles.json)
                                                 names from the assets below DIR into OUT/platform/, with the
                                                 manifests scene_mf, ui_mf and role_mf (see docs/bundles.md)
          publish --in DIR --out DIR --content-version N --min-app-version V [--key FILE]
                                                 publishes the signed content of --in as content version N for app
                                                 versions from V: OUT/server for the content server, OUT/packaged
                                                 for a build; with --key (the modules' signing key) the version
                                                 file and list are signed too (see docs/publishing.md)
        """;

    /// <summary>
    /// The writers are passed in rather than taken from Console, so a caller can capture the
    /// output.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The length test has to come first, because args[0] does not exist on an empty command
        // line.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            stdout.WriteLine(Usage);
            // Both cases print the usage, but a call without a command counts as an error, so a
            // script notices it.
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // These two take the folder first; run passes what follows "--" to the host.
            if (args[0] == "run") return RunCommand.Run(args[1..], stdout, stderr);
            // Takes exactly one folder. An argument starting with "--" is refused, so a mistyped
            // option does not become a folder name.
            if (args[0] == "new")
                return args.Length == 2 && !args[1].StartsWith("--") ? NewCommand.New(args[1], stdout) : throw new ToolException("usage: contenttool new DIR");
            // Options are parsed before the command is looked up, so a malformed option list is
            // reported first, with exit code 1, even when the command is unknown.
            var opts = ParseOptions(args.AsSpan(1));
            switch (args[0])
            {
                case "api": return ApiCommand.Api(Require(opts, "--out"), stdout);
                case "keygen": return KeyCommands.Keygen(Require(opts, "--out"), stdout);
                case "sign": return SignCommand.Sign(Require(opts, "--key"), Require(opts, "--in"), Require(opts, "--out"), stdout);
                case "dev-content":
                    return SignCommand.DevContent(Require(opts, "--src"), Require(opts, "--out"), Require(opts, "--keys"), opts.GetValueOrDefault("--config"), stdout);
                case "bundle":
                    // Optional settings arrive as null when absent. Bundle then falls back to
                    // bundles.json in the input folder and to the platform named in the map.
                    return BundleCommand.Bundle(Require(opts, "--in"), opts.GetValueOrDefault("--map"), Require(opts, "--out"), opts.GetValueOrDefault("--platform"), stdout);
                case "publish":
                    return PublishCommand.Publish(Require(opts, "--in"), Require(opts, "--out"), Require(opts, "--content-version"), Require(opts, "--min-app-version"), opts.GetValueOrDefault("--key"), stdout);
                default:
                    stderr.WriteLine($"contenttool: unknown command '{args[0]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ToolException ex)
        {
            stderr.WriteLine($"contenttool: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Reads strict pairs: "--in a --out b" gives two entries whose keys keep their dashes. There
    /// are no flags without a value, and a repeated option keeps its last value.
    /// </summary>
    static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--")) throw new ToolException($"unexpected argument '{args[i]}'");
            if (i + 1 >= args.Length) throw new ToolException($"{args[i]} needs a value");
            // The increment skips the value, so the loop goes on at the next name. The value is
            // taken as it is, even if it starts with "--".
            d[args[i]] = args[++i];
        }
        return d;
    }

    /// <summary>
    /// An empty value counts as missing, so a command never receives an empty string for a required
    /// option.
    /// </summary>
    static string Require(Dictionary<string, string> o, string name) =>
        o.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ToolException($"missing {name}");
}

/// <summary>A failure the tool reports as a message, not a stack trace.</summary>
public sealed class ToolException(string message) : Exception(message);
