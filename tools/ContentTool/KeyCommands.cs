/*
 * Creates RSA key pairs for signing content and loads the private half back. Generate writes both
 * files and Keygen wraps it for the command line, while LoadPrivate serves commands that sign,
 * such as publishing. Both sides insist on 1024-bit keys, so a change of size has to be made in
 * both.
 */
using System.Security.Cryptography;

namespace Stagehand.ContentTool;

/// <summary>Signing keys: generation and loading.</summary>
public static class KeyCommands
{
    public const string PrivateKeyFile = "signing-key.pem";
    public const string PublicKeyFile = "public-key.txt";

    public static int Keygen(string outDir, TextWriter stdout)
    {
        var (priv, pub) = Generate(outDir);
        stdout.WriteLine(File.ReadAllText(pub).Trim());
        stdout.WriteLine($"private key: {priv} (keep it out of every shipped folder)");
        return 0;
    }

    /// <summary>Writes a new key pair into <paramref name="dir"/>; refuses to overwrite an existing private key.</summary>
    public static (string privatePath, string publicPath) Generate(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string priv = Path.Combine(dir, PrivateKeyFile), pub = Path.Combine(dir, PublicKeyFile);
            // Only the private key is protected; a public key file left alone in the folder is
            // overwritten. This exception passes the filter below unchanged.
            if (File.Exists(priv)) throw new ToolException($"{priv} exists already; remove it first to make a new key");
            using var rsa = RSA.Create(1024);
            File.WriteAllText(priv, rsa.ExportPkcs8PrivateKeyPem() + "\n");
            // Limits the file to its owner. The call is not supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(priv, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(pub, ScriptSignature.ExportPublicBlob(rsa) + "\n");
            return (priv, pub);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write keys to {dir}: {ex.Message}");
        }
    }

    /// <summary>Loads a private key written by <see cref="Generate"/>.</summary>
    public static RSA LoadPrivate(string path)
    {
        string pem;
        try { pem = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot read key {path}: {ex.Message}");
        }
        var rsa = RSA.Create();
        try { rsa.ImportFromPem(pem); }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new ToolException($"{path} is not a PEM private key: {ex.Message}");
        }
        // An import takes on whatever size the PEM holds, so the size can only be checked
        // afterwards.
        if (rsa.KeySize != 1024) throw new ToolException($"{path}: the key must be 1024 bits, it is {rsa.KeySize}");
        // The caller owns the key and has to dispose of it.
        return rsa;
    }
}
