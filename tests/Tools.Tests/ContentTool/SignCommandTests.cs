/*
 * Exercises the keygen and sign commands through Cli.Run and checks the signed modules with
 * ScriptSignature. A key pair has to be generated first, since sign reads the private key file and
 * verification needs the public blob. Signing turns a .lua source into a .lu module made of a
 * 128-byte signature followed by the source, and copies ordinary files as they are. The other
 * tests cover refusals: bad arguments, unreadable keys, sources that do not compile and malformed
 * public blobs.
 */
using Stagehand.ContentTool;

namespace Tools.Tests.ContentTool;

public class SignCommandTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stagehand-tool").FullName;

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Keygen_then_sign_makes_modules_that_verify_with_the_printed_key()
    {
        var keys = Path.Combine(root, "keys");
        var (code, output, _) = Run("keygen", "--out", keys);
        Assert.Equal(0, code);
        // The first output line is the public key in base64. Its 200 characters are 50 groups of
        // four, which hold 148 to 150 bytes.
        var blob = output.Split('\n')[0].Trim();
        Assert.Equal(200, blob.Length);
        Assert.Equal(blob, File.ReadAllText(Path.Combine(keys, KeyCommands.PublicKeyFile)).Trim());

        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "a"));
        File.WriteAllText(Path.Combine(src, "a", "b.lua"), "return 42");
        File.WriteAllText(Path.Combine(src, "data.txt"), "plain");
        var outDir = Path.Combine(root, "out");
        Assert.Equal(0, Run("sign", "--key", Path.Combine(keys, KeyCommands.PrivateKeyFile), "--in", src, "--out", outDir).code);

        var module = File.ReadAllBytes(Path.Combine(outDir, "a", "b.lu"));
        // The source follows the signature byte for byte, so cutting off the first 128 bytes gives
        // back the text.
        Assert.Equal("return 42"u8.ToArray(), module[128..]);
        using var pub = ScriptSignature.ImportPublicBlob(blob);
        Assert.True(ScriptSignature.Verify(pub, module.AsSpan(128), module.AsSpan(0, 128)));
        // Flips the lowest bit of the last byte, turning "return 42" into "return 43"; the
        // signature must no longer match.
        module[^1] ^= 1;
        Assert.False(ScriptSignature.Verify(pub, module.AsSpan(128), module.AsSpan(0, 128)));
        Assert.Equal("plain", File.ReadAllText(Path.Combine(outDir, "data.txt")));
        Assert.False(File.Exists(Path.Combine(outDir, "a", "b.lua")));
    }

    [Fact]
    public void Bad_input_is_a_clear_error_with_a_non_zero_code()
    {
        var cases = new (string[] args, string message)[]
        {
            (new[] { "sign", "--key", Path.Combine(root, "missing.pem"), "--in", root, "--out", Path.Combine(root, "o") }, "cannot read key"),
            (new[] { "sign", "--in", root, "--out", Path.Combine(root, "o") }, "missing --key"),
            (new[] { "frobnicate" }, "unknown command"),
        };
        File.WriteAllText(Path.Combine(root, "junk.pem"), "not a key");
        // The junk key case differs from the missing one: the file can be read, but its content is
        // no key, and the message has to say so.
        foreach (var (args, message) in cases.Append((new[] { "sign", "--key", Path.Combine(root, "junk.pem"), "--in", root, "--out", Path.Combine(root, "o2") }, "not a PEM private key")))
        {
            var (code, _, err) = Run(args);
            Assert.NotEqual(0, code);
            Assert.Contains(message, err);
        }
        var keys = Path.Combine(root, "k");
        Assert.Equal(0, Run("keygen", "--out", keys).code);
        // A second keygen into the same folder must stop, because overwriting the private key
        // would lose the one that earlier modules were signed with.
        var again = Run("keygen", "--out", keys);
        Assert.Equal(1, again.code);
        Assert.Contains("exists already", again.stderr);
    }

    [Fact]
    public void Sources_that_do_not_compile_are_refused_with_file_and_line_and_nothing_is_signed()
    {
        var keys = Path.Combine(root, "keys");
        Assert.Equal(0, Run("keygen", "--out", keys).code);
        string key = Path.Combine(keys, KeyCommands.PrivateKeyFile);
        var src = Path.Combine(root, "src");
        // A long folder name, as the main module has: the message still names the whole path.
        string deep = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lua";
        // The first file compiles but raises when executed, so it shows that sign checks syntax
        // without running the source. The other two have one syntax error each.
        var files = new (string rel, string code)[]
        {
            ("ok.lua", "error('raised only when run')"),
            (deep, "local x = 1\nif x then\n  print(x)\n"),
            ("ui/bad.lua", "local t = {\n  a = 1,,\n}"),
        };
        foreach (var (rel, code) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, rel))!);
            File.WriteAllText(Path.Combine(src, rel), code);
        }
        var outDir = Path.Combine(root, "out");
        var (exit, _, err) = Run("sign", "--key", key, "--in", src, "--out", outDir);
        Assert.Equal(1, exit);
        Assert.Contains("2 Lua source(s) do not compile", err);
        Assert.Contains(deep + ":4: 'end' expected", err);
        Assert.Contains("ui/bad.lua:2: unexpected symbol near ','", err);
        Assert.DoesNotContain("ok.lua", err);
        // One bad source stops the whole batch: ok.lua compiles, yet nothing is written for it
        // either.
        Assert.False(Directory.Exists(outDir));

        File.WriteAllText(Path.Combine(src, deep), "return 1");
        File.Delete(Path.Combine(src, "ui/bad.lua"));
        File.WriteAllText(Path.Combine(src, SignCommand.ConfigFile), "{}");
        Assert.Equal(0, Run("sign", "--key", key, "--in", src, "--out", outDir).code);
        Assert.True(File.Exists(Path.Combine(outDir, "ok.lu")));
        Assert.False(File.Exists(Path.Combine(outDir, SignCommand.ConfigFile)));   // the build's configuration is no content
    }

    [Fact]
    public void Public_blob_rejects_malformed_text()
    {
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => ScriptSignature.ImportPublicBlob("not base64!"));
        // This text is valid base64, but its 100 bytes are too few for a key blob. Both failures
        // must surface as the same exception type.
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => ScriptSignature.ImportPublicBlob(Convert.ToBase64String(new byte[100])));
    }

    public void Dispose() { try { Directory.Delete(root, true); } catch { } }
}
