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

    /// <summary>Signs every .lua below <paramref name="inDir"/> into <paramref name="outDir"/>; copies the rest.</summary>
    public static (int signed, int copied) SignTree(RSA rsa, string inDir, string outDir)
    {
        if (!Directory.Exists(inDir)) throw new ToolException($"input folder not found: {inDir}");
        inDir = Path.GetFullPath(inDir);
        outDir = Path.GetFullPath(outDir);
        if (outDir.StartsWith(inDir + Path.DirectorySeparatorChar) || outDir == inDir)
            throw new ToolException("the output folder must not lie inside the input folder");
        int signed = 0, copied = 0;
        foreach (var file in Directory.EnumerateFiles(inDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(inDir, file);
            try
            {
                if (file.EndsWith(".lua", StringComparison.Ordinal))
                {
                    var target = Path.Combine(outDir, Path.ChangeExtension(rel, ".lu"));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    WriteIfChanged(target, ScriptSignature.SignModule(rsa, File.ReadAllBytes(file)));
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
