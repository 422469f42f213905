/*
 * Runs the content tool's publish command on temporary folders and checks the two trees it writes:
 * server, where file names carry a hash so that versions can lie side by side, and packaged, which
 * holds one version under plain names. In fills the input folder, Run captures exit code and
 * output, and Decode opens the stored version file and list. The version file leads to the list,
 * and the list leads to the content files, so the tests follow that path. The refusal tests also
 * check that a failed publish leaves no output behind.
 */
using System.Security.Cryptography;
using HotUpdate;
using Stagehand.ContentTool;

namespace Tools.Tests.ContentTool;

public class PublishCommandTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stagehand-publish").FullName;

    /// <summary>
    /// Writes a file below the input folder, creating its parent folders first, and returns the
    /// full path.
    /// </summary>
    string In(string rel, string content)
    {
        string full = Path.Combine(root, "in", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    string InDir => Path.Combine(root, "in");
    string OutDir => Path.Combine(root, "out");
    string Out(string rel) => Path.Combine(OutDir, rel);

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Lower-case hex, the same form the tool appends to server file names; the comparison is
    /// case-sensitive.
    /// </summary>
    static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
    /// <summary>
    /// The version file and the list are stored as encoded text, so they must pass through here
    /// before they can be split or parsed.
    /// </summary>
    static string Decode(string file) => DecimalByteText.binToString(File.ReadAllText(file));

    [Fact]
    public void Publish_writes_the_server_folder_and_the_packaged_form_of_one_version()
    {
        In("c347e2f1c99fe32d7eb6c7b4735facd2/main.lu", "signed main");
        In("desktop/ui/panel.ab", "bundle bytes");
        In("HotConfig.lu", "config");
        // The input may be a folder packaged earlier. Its old version file must be skipped, which
        // is why four inputs count as 3 files.
        In("v3/m_v_d", "stale version file from an earlier packaged folder");

        var (code, stdout, stderr) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "7", "--min-app-version", "1.2.0.40");
        Assert.True(code == 0, stderr);
        Assert.Contains("3 files", stdout);
        Assert.Contains("skipped v3/m_v_d", stdout);

        // Decoded, the version file has three fields parted by '|': minimum app version, content
        // version and the identifier of the list, which is appended to vjbin to find the list
        // file.
        string[] fields = Decode(Out("server/v3/m_v_d")).Split('|');
        Assert.Equal(new[] { "1.2.0.40", "7" }, fields[..2]);
        string listFile = Out("server/info/vjbin" + fields[2]);
        Assert.Equal(fields[2], Md5(listFile));   // the identifier names the stored list's bytes

        string json = Decode(listFile);
        Assert.StartsWith("{\"version_list\":[{\"n\":\"HotConfig.lu\",\"m\":\"", json);
        VersionList list = VersionList.FromJson(json);
        // The list is in ordinal order, where upper case sorts before lower case: 'H' comes before
        // 'c', and 'c' before 'd'.
        Assert.Equal(new[] { "HotConfig.lu", "c347e2f1c99fe32d7eb6c7b4735facd2/main.lu", "desktop/ui/panel.ab" }, list.version_list.Select(i => i.n));
        foreach (VersionItem item in list.version_list)
        {
            string source = Path.Combine(InDir, item.n);
            Assert.Equal(Md5(source), item.m);
            Assert.Equal(new FileInfo(source).Length, item.s);
            // The server name is the relative path with the MD5 appended directly, with no
            // separator, so a changed file gets a new name instead of overwriting the old one.
            Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Out("server/" + item.n + item.m)));
            Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Out("packaged/" + item.n)));
            Assert.False(File.Exists(Out("server/" + item.n)));
        }
        Assert.Equal(File.ReadAllText(Out("server/v3/m_v_d")), File.ReadAllText(Out("packaged/v3/m_v_d")));
        // The packaged list drops the identifier from its name, since only one version lives
        // there.
        Assert.Equal(File.ReadAllText(listFile), File.ReadAllText(Out("packaged/info/vjbin")));
        // No file with the .publishing suffix may remain once the command has succeeded.
        Assert.Empty(Directory.EnumerateFiles(OutDir, "*.publishing", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_later_version_keeps_the_earlier_files_on_the_server_and_replaces_the_packaged_form()
    {
        In("a.lu", "one");
        In("b.lu", "two");
        Assert.Equal(0, Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "1", "--min-app-version", "1.0").code);
        string oldList = Decode(Out("server/v3/m_v_d")).Split('|')[2];

        In("a.lu", "one, changed");
        File.Delete(Path.Combine(InDir, "b.lu"));
        Assert.Equal(0, Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "2", "--min-app-version", "200").code);

        string[] fields = Decode(Out("server/v3/m_v_d")).Split('|');
        Assert.Equal(new[] { "200", "2" }, fields[..2]);
        Assert.NotEqual(oldList, fields[2]);
        Assert.True(File.Exists(Out("server/info/vjbin" + oldList)));
        // The two contents of a.lu hash differently, so the server holds one file for each
        // version.
        Assert.Equal(2, Directory.GetFiles(OutDir + "/server", "a.lu*").Length);
        // b.lu was removed from the input before the second run; a packaged folder that was merely
        // added to would still contain it.
        Assert.False(File.Exists(Out("packaged/b.lu")));
        Assert.Equal("one, changed", File.ReadAllText(Out("packaged/a.lu")));
    }

    [Fact]
    public void Bad_input_is_a_clear_error_and_writes_nothing()
    {
        In("ok.lu", "x");
        // The number 99999999999 is made of digits alone but exceeds the 32-bit range, so it must
        // be refused like a malformed one. In "1..2" the middle part is empty.
        var cases = new (string[] args, string message)[]
        {
            (new[] { "--content-version", "x", "--min-app-version", "1.0" }, "--content-version must be a whole number"),
            (new[] { "--content-version", "-1", "--min-app-version", "1.0" }, "--content-version must be a whole number"),
            (new[] { "--content-version", "99999999999", "--min-app-version", "1.0" }, "--content-version must be a whole number"),
            (new[] { "--content-version", "3", "--min-app-version", "1..2" }, "--min-app-version must be dotted whole numbers"),
            (new[] { "--content-version", "3", "--min-app-version", "v1.2" }, "--min-app-version must be dotted whole numbers"),
            (new[] { "--content-version", "3", "--min-app-version", "1.99999999999" }, "--min-app-version must be dotted whole numbers"),
            (new[] { "--content-version", "3" }, "missing --min-app-version"),
        };
        foreach (var (extra, message) in cases)
        {
            var (code, _, err) = Run(new[] { "publish", "--in", InDir, "--out", OutDir }.Concat(extra).ToArray());
            Assert.NotEqual(0, code);
            Assert.Contains(message, err);
        }
        // One check after the loop covers all the cases, because a single run that created the
        // folder would leave it there.
        Assert.False(Directory.Exists(OutDir));

        var folders = new (string inDir, string outDir, string message)[]
        {
            (Path.Combine(root, "missing"), OutDir, "input folder not found"),
            (InDir, Path.Combine(InDir, "out"), "must not contain one another"),
            (Directory.CreateDirectory(Path.Combine(root, "empty")).FullName, OutDir, "no content files"),
        };
        foreach (var (inDir, outDir, message) in folders)
        {
            var (code, _, err) = Run("publish", "--in", inDir, "--out", outDir, "--content-version", "1", "--min-app-version", "1.0");
            Assert.NotEqual(0, code);
            Assert.Contains(message, err);
        }
        Assert.False(Directory.Exists(OutDir));
    }

    [Theory]
    [InlineData("what?.lu")]
    [InlineData("a#b.lu")]
    [InlineData("50%.ab")]
    [InlineData("deep\\..\\..\\escape.lu")]
    public void A_file_name_that_cannot_be_part_of_a_url_is_refused(string name)
    {
        // On Unix a backslash is an ordinary file name character, so the "deep" name is created as
        // one file directly in the input folder, and the refusal has to come from the tool.
        In(name, "x");
        var (code, _, err) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "1", "--min-app-version", "1.0");
        Assert.Equal(1, code);
        Assert.Contains(name, err);
        Assert.False(Directory.Exists(OutDir));
    }

    [Fact]
    public void Unsigned_lua_sources_are_refused_by_name()
    {
        In("HotConfig.lu", "signed");
        // The .lua extension marks a source that has not been through the sign command, whose
        // output ends in .lu. The message must give the path relative to the input folder.
        In("c347e2f1c99fe32d7eb6c7b4735facd2/main.lua", "return 1");
        var (code, _, err) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "1", "--min-app-version", "1.0");
        Assert.Equal(1, code);
        Assert.Contains("1 Lua source(s) are not signed (c347e2f1c99fe32d7eb6c7b4735facd2/main.lua)", err);
        Assert.Contains("contenttool sign", err);
        Assert.False(Directory.Exists(OutDir));
    }

    [Fact]
    public void With_the_signing_key_the_version_file_and_the_list_are_signed_beside_them()
    {
        var keys = KeyCommands.Generate(Path.Combine(root, "keys"));
        using RSA publicKey = ScriptSignature.ImportPublicBlob(File.ReadAllText(keys.publicPath).Trim());
        In("a.lu", "x");

        var (code, stdout, stderr) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "3", "--min-app-version", "1.0", "--key", keys.privatePath);
        Assert.True(code == 0, stderr);
        Assert.Contains("version file and list signed", stdout);
        string listName = "info/vjbin" + Decode(Out("server/v3/m_v_d")).Split('|')[2];
        // The signature is base64 text in a .sig file next to the signed one. It covers the bytes
        // as stored, still encoded, so a reader can verify before decoding.
        foreach (string signed in new[] { "v3/m_v_d", listName })
        {
            byte[] signature = Convert.FromBase64String(File.ReadAllText(Out("server/" + signed + ".sig")));
            Assert.True(ScriptSignature.Verify(publicKey, File.ReadAllBytes(Out("server/" + signed)), signature), signed);
        }
        Assert.False(File.Exists(Out("packaged/v3/m_v_d.sig")));

        // Published again without the key, no signature is left that no longer matches.
        In("a.lu", "changed");
        (code, stdout, stderr) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "4", "--min-app-version", "1.0");
        Assert.True(code == 0, stderr);
        Assert.Contains("not signed", stdout);
        Assert.False(File.Exists(Out("server/v3/m_v_d.sig")));
    }

    [Fact]
    public void A_signing_key_that_cannot_be_read_stops_the_publish()
    {
        In("a.lu", "x");
        // The unreadable key must be noticed before anything is written; otherwise an unsigned
        // version would already lie in the output folder.
        File.WriteAllText(Path.Combine(root, "bad.pem"), "not a key");
        var (code, _, err) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "1", "--min-app-version", "1.0", "--key", Path.Combine(root, "bad.pem"));
        Assert.Equal(1, code);
        Assert.Contains("bad.pem", err);
        Assert.False(Directory.Exists(OutDir));
    }

    [Fact]
    public void A_packaged_folder_that_is_not_an_earlier_publish_is_left_alone()
    {
        In("a.lu", "x");
        // Publishing replaces the packaged folder and drops files that are not in the new version,
        // so a folder without signs of an earlier publish has to be refused or this note would be
        // lost.
        string precious = Path.Combine(OutDir, "packaged", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(precious)!);
        File.WriteAllText(precious, "mine");
        var (code, _, err) = Run("publish", "--in", InDir, "--out", OutDir, "--content-version", "1", "--min-app-version", "1.0");
        Assert.Equal(1, code);
        Assert.Contains("not the output of an earlier publish", err);
        Assert.Equal("mine", File.ReadAllText(precious));
        // The refusal must also leave no server half behind, although only the packaged folder is
        // at fault.
        Assert.False(Directory.Exists(Path.Combine(OutDir, "server")));
    }

    /// <summary>
    /// An exception from Dispose would fail the test, so a folder that cannot be deleted is
    /// ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch { } }
}
