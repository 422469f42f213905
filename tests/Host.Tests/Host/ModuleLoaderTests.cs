/*
 * Checks which file SignedModuleLoader reads for a module name and when it refuses that file. Put
 * writes raw bytes into the write folder or the packaged content, Signed puts a signature in front
 * of a body, and Load returns the text and the path read, which the tests compare with the
 * expected folder.
 */
using System.Security.Cryptography;
using System.Text;
using Stagehand.Engine;

namespace Host.Tests.HostCore;

public class ModuleLoaderTests : SpineTest
{
    readonly SignedModuleLoader loader;

    /// <summary>
    /// Assigned here because a field initialiser would run before the base constructor, which puts
    /// this test's key in BuildConfig.
    /// </summary>
    public ModuleLoaderTests() { loader = new SignedModuleLoader(CsMain.PUBLIC_KEY); }

    void Put(string dir, string rel, byte[] bytes)
    {
        var path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    byte[] Signed(string body, RSA with = null) => ScriptSignature.SignModule(with ?? key, Encoding.UTF8.GetBytes(body));

    string Load(string module, out string path)
    {
        // The loader takes the module name through path and replaces it with the file it read.
        path = module;
        return Encoding.UTF8.GetString(loader.Load(ref path));
    }

    [Fact]
    public void Write_folder_comes_before_packaged_content_except_for_HotConfig()
    {
        Put(content, "a/b.lu", Signed("packaged"));
        Assert.Equal("packaged", Load("a.b", out var p1));
        Assert.Equal(content + "/a/b.lu", p1);
        Put(data, "a/b.lu", Signed("updated"));
        Assert.Equal("updated", Load("a.b", out var p2));
        Assert.Equal(data + "/a/b.lu", p2);

        // Names containing HotConfig, also inside a longer name, are read from packaged content
        // even when the write folder has a validly signed copy.
        foreach (var name in new[] { "HotConfig", "cfg.MyHotConfigX" })
        {
            var rel = name.Replace('.', '/') + ".lu";
            Put(content, rel, Signed("packaged " + name));
            Put(data, rel, Signed("updated " + name));
            Assert.Equal("packaged " + name, Load(name, out var p));
            Assert.Equal(content + "/" + rel, p);
        }
    }

    [Fact]
    public void Length_rules_at_127_and_128_bytes()
    {
        // A 1024-bit RSA signature takes 128 bytes, so 127 cannot hold one, while exactly 128 is a
        // signed empty module.
        Put(content, "short.lu", new byte[127]);
        var ex = Assert.Throws<InvalidProgramException>(() => Load("short", out _));
        Assert.Equal(content + "/short.lu length less than 128!", ex.Message);

        Put(content, "empty.lu", ScriptSignature.SignModule(key, ReadOnlySpan<byte>.Empty));
        Assert.Equal(128, new FileInfo(Path.Combine(content, "empty.lu")).Length);
        Assert.Equal("", Load("empty", out _));

        // A missing file is reported as too short, under its packaged path.
        var missing = Assert.Throws<InvalidProgramException>(() => Load("nowhere.to.be.found", out _));
        Assert.Equal(content + "/nowhere/to/be/found.lu length less than 128!", missing.Message);
    }

    [Fact]
    public void Changed_body_and_foreign_key_are_rejected_with_the_path_read()
    {
        var tampered = Signed("return 1");
        // Turns the body into "return 2" under the signature made for "return 1"; the length stays
        // the same.
        tampered[^1] = (byte)'2';
        Put(data, "m/t.lu", tampered);
        var ex = Assert.Throws<InvalidProgramException>(() => Load("m.t", out _));
        Assert.Equal(data + "/m/t.lu has invalid signature!", ex.Message);

        using var other = RSA.Create(1024);
        Put(content, "m/f.lu", Signed("return 1", other));
        var ex2 = Assert.Throws<InvalidProgramException>(() => Load("m.f", out _));
        Assert.Equal(content + "/m/f.lu has invalid signature!", ex2.Message);
    }
}
