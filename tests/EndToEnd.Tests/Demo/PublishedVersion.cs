using System.Security.Cryptography;
using HotUpdate;

namespace EndToEnd.Tests.Demo;

/// <summary>Version 2 of the demo as the build published it for the built-in content server, and checks of a write folder against it.</summary>
public static class PublishedVersion
{
    public static string ServerBase => Path.Combine(AppRun.AppDir, "devserver", "demo", "desktop_res");
    public static string Packaged => Path.Combine(AppRun.AppDir, "content");

    public static VersionFile Version => Parse(ReadStored(Path.Combine(ServerBase, VersionFile.FILE_NAME)));

    public static VersionItem[] Files =>
        VersionList.FromJson(ReadStored(Path.Combine(ServerBase, ContentServerNames.VersionList(Version.listId)))).version_list;

    /// <summary>The entries of version 2 that differ from the packaged version 1: what an update downloads.</summary>
    public static VersionItem[] Changed
    {
        get
        {
            var packaged = VersionList.FromJson(ReadStored(Path.Combine(Packaged, VersionList.FILE_NAME))).version_list
                .ToDictionary(i => i.n, i => i.m, StringComparer.Ordinal);
            return Files.Where(f => !packaged.TryGetValue(f.n, out string m) || m != f.m).ToArray();
        }
    }

    /// <summary>The write folder's version file, or null when it has none.</summary>
    public static VersionFile LocalVersion(string data)
    {
        string path = Path.Combine(data, VersionFile.FILE_NAME);
        return File.Exists(path) ? Parse(ReadStored(path)) : null;
    }

    /// <summary>Asserts that the write folder holds version 2: its version files, and every file of the list (downloaded or packaged) with its MD5.</summary>
    public static void AssertComplete(string data)
    {
        var local = LocalVersion(data);
        Assert.NotNull(local);
        Assert.Equal(2, local.version);
        var localList = VersionList.FromJson(ReadStored(Path.Combine(data, VersionList.FILE_NAME))).version_list
            .ToDictionary(i => i.n, i => i.m, StringComparer.Ordinal);
        foreach (VersionItem f in Files)
        {
            Assert.True(localList.TryGetValue(f.n, out string m) && m == f.m, $"the saved list has no {f.n} of version 2");
            string downloaded = Path.Combine(data, f.n), packaged = Path.Combine(Packaged, f.n);
            string path = File.Exists(downloaded) ? downloaded : packaged;
            Assert.True(File.Exists(path), $"{f.n} is missing");
            Assert.Equal(f.m, Md5(path));
        }
    }

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    static string ReadStored(string path) => DecimalByteText.binToString(File.ReadAllText(path));

    static VersionFile Parse(string text) => VersionFile.TryParse(text, out var v) ? v : throw new InvalidDataException("not a version file: " + text);
}
