using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Stagehand.ContentTool;

/// <summary>Signing a content folder: .lua sources become .lu modules (signature + body).</summary>
public static class SignCommand
{
    public static int Sign(string keyPath, string inDir, string outDir, TextWriter stdout)
    {
        using var rsa = KeyCommands.LoadPrivate(keyPath);
        var (signed, copied) = SignTree(rsa, inDir, outDir);
        stdout.WriteLine($"signed {signed} modules, copied {copied} files to {outDir}");
        return 0;
    }

    /// <summary>The build configuration of a game folder: read by the host, never content.</summary>
    public const string ConfigFile = "stagehand.json";

    /// <summary>
    /// Signs every .lua below <paramref name="inDir"/> into <paramref name="outDir"/>; copies the rest
    /// but a <see cref="ConfigFile"/> at the top. Every source is compiled first: when one does not
    /// compile, nothing is written and the error names each file and line.
    /// </summary>
    public static (int signed, int copied) SignTree(RSA rsa, string inDir, string outDir)
    {
        if (!Directory.Exists(inDir)) throw new ToolException($"input folder not found: {inDir}");
        inDir = Path.GetFullPath(inDir);
        outDir = Path.GetFullPath(outDir);
        if (outDir.StartsWith(inDir + Path.DirectorySeparatorChar) || outDir == inDir)
            throw new ToolException("the output folder must not lie inside the input folder");
        var files = Directory.EnumerateFiles(inDir, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(inDir, f)))
            .Where(f => f.rel != ConfigFile)
            .OrderBy(f => f.full, StringComparer.Ordinal).ToList();
        var sources = new Dictionary<string, byte[]>();
        try
        {
            foreach (var (full, _) in files.Where(f => IsSource(f.full))) sources[full] = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot read {inDir}: {ex.Message}");
        }
        CheckSyntax(files.Where(f => IsSource(f.full)).Select(f => (f.rel.Replace('\\', '/'), sources[f.full])));

        int signed = 0, copied = 0;
        foreach (var (file, rel) in files)
        {
            try
            {
                if (IsSource(file))
                {
                    var target = Path.Combine(outDir, Path.ChangeExtension(rel, ".lu"));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    WriteIfChanged(target, ScriptSignature.SignModule(rsa, sources[file]));
                    signed++;
                }
                else
                {
                    var target = Path.Combine(outDir, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    WriteIfChanged(target, File.ReadAllBytes(file));
                    copied++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ToolException($"cannot process {file}: {ex.Message}");
            }
        }
        return (signed, copied);
    }

    static bool IsSource(string path) => path.EndsWith(".lua", StringComparison.Ordinal);

    /// <summary>Compiles each source with the host's Lua runtime, without running it; one line per file that fails.</summary>
    static void CheckSyntax(IEnumerable<(string rel, byte[] code)> sources)
    {
        var errors = new List<string>();
        using (var rt = new Stagehand.Scripting.LuaRuntime())
        {
            foreach (var (rel, code) in sources)
            {
                // A short chunk name, replaced afterwards: Lua cuts long names in its messages.
                string error = rt.CheckSyntax(code, "=?");
                if (error != null) errors.Add(error.StartsWith("?:", StringComparison.Ordinal) ? rel + error[1..] : $"{rel}: {error}");
            }
        }
        if (errors.Count > 0)
            throw new ToolException($"{errors.Count} Lua source(s) do not compile; nothing was signed:\n  " + string.Join("\n  ", errors));
    }

    // PKCS#1 v1.5 signatures are deterministic, so unchanged sources leave files (and their times) alone.
    static void WriteIfChanged(string path, byte[] data)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) return;
        File.WriteAllBytes(path, data);
    }

    /// <summary>Build step of the demo: a development key on first use, signed content, the key in the configuration.</summary>
    public static int DevContent(string src, string outDir, string keysDir, string configPath, TextWriter stdout)
    {
        string priv = Path.Combine(keysDir, KeyCommands.PrivateKeyFile);
        if (!File.Exists(priv))
        {
            KeyCommands.Generate(keysDir);
            stdout.WriteLine($"made a development signing key in {keysDir}");
        }
        using var rsa = KeyCommands.LoadPrivate(priv);
        var (signed, copied) = SignTree(rsa, src, outDir);
        if (configPath != null)
        {
            JsonNode cfg;
            try { cfg = JsonNode.Parse(File.ReadAllText(configPath)) ?? new JsonObject(); }
            catch (Exception ex) { throw new ToolException($"cannot read configuration {configPath}: {ex.Message}"); }
            cfg["publicKey"] = ScriptSignature.ExportPublicBlob(rsa);
            File.WriteAllText(configPath, cfg.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        stdout.WriteLine($"demo content: {signed} modules signed, {copied} files copied to {outDir}");
        return 0;
    }
}
