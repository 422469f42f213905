/*
 * Covers how FileUtil turns a relative name into a path or URL, and how it decides that a file
 * exists. The roots are static state, normalised by their setters to forward slashes and one
 * closing slash, so the getters can simply put the root in front of the name. Write files are
 * looked up on disk, packaged ones in fileSet. A FileRoots in each test puts the roots and the set
 * back afterwards.
 */
using Core.Resource;

namespace Host.Tests.Resources;

public class FileUtilPathTests
{
    [Theory]
    [InlineData(@"C:\game\data", "C:/game/data/")]
    [InlineData("/data/app/files/", "/data/app/files/")]
    [InlineData("/data/app/files", "/data/app/files/")]
    [InlineData(@"rel\dir\", "rel/dir/")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Roots_are_normalised(string given, string stored)
    {
        // Needed here just to restore the static roots, as the test overwrites both at once.
        using var roots = new FileRoots();
        FileUtil.SetWriteDirectory(given);
        FileUtil.SetReadOnlyDirectory(given);
        Assert.Equal(stored, FileUtil.writeDirectory);
        Assert.Equal(stored, FileUtil.readOnlyDirectory);
    }

    [Fact]
    public void Paths_are_plain_concatenations_and_the_write_url_keeps_every_slash()
    {
        using var roots = new FileRoots();
        FileUtil.SetWriteDirectory("/data/app/files");
        FileUtil.SetReadOnlyDirectory("/pkg/content");
        Assert.Equal("/data/app/files/a/b.txt", FileUtil.GetWritePath("a/b.txt"));
        Assert.Equal("/pkg/content/a/b.txt", FileUtil.GetReadOnlyPath("a/b.txt"));
        Assert.Equal("/pkg/content/a/b.txt", FileUtil.GetWWWReadOnlyPath("a/b.txt"));
        Assert.Equal("file:////data/app/files/a/b.txt", FileUtil.GetWWWWritePath("a/b.txt"));
        FileUtil.SetWriteDirectory("");
        Assert.Equal("file:///a/b.txt", FileUtil.GetWWWWritePath("a/b.txt"));
    }

    [Fact]
    public void Fix_path_prefers_the_write_directory_and_never_looks_at_the_packaged_copy()
    {
        using var roots = new FileRoots();
        roots.ReadOnly.File("both.txt");
        roots.ReadOnly.File("packaged.txt");
        roots.Write.File("both.txt");

        Assert.Equal(FileUtil.GetWWWWritePath("both.txt"), FileUtil.GetWWWFixPath("both.txt"));
        Assert.StartsWith("file:///", FileUtil.GetWWWFixPath("both.txt"));
        Assert.Equal(FileUtil.GetReadOnlyPath("packaged.txt"), FileUtil.GetWWWFixPath("packaged.txt"));
        Assert.Equal(FileUtil.GetReadOnlyPath("nowhere.txt"), FileUtil.GetWWWFixPath("nowhere.txt"));
    }

    [Fact]
    public void Existence_tests_see_only_write_directory_files_and_the_file_set()
    {
        using var roots = new FileRoots();
        roots.Write.File("w.txt");
        roots.ReadOnly.File("r.txt");

        Assert.True(FileUtil.FileExist("w.txt", DirectoryType.WritePath));
        Assert.False(FileUtil.FileExist("w.txt", DirectoryType.FixPath));
        Assert.False(FileUtil.FileExist("w.txt", (DirectoryType)7));
        // r.txt does lie on disk in the read-only folder, but the answer comes from fileSet, which
        // does not list it.
        Assert.False(FileUtil.FileExist("r.txt", DirectoryType.ReadPath));
        Assert.False(FileUtil.FileExist("r.txt"));
        Assert.False(FileUtil.FileExist("", DirectoryType.WritePath));
        Assert.False(FileUtil.FileExist(null, DirectoryType.WritePath));

        Assert.True(FileUtil.FileExist("w.txt", out string full));
        Assert.Equal(FileUtil.GetWritePath("w.txt"), full);
        Assert.False(FileUtil.FileExist("r.txt", out full));
        Assert.Null(full);

        // listed.txt is on no disk, so its name in the set is enough for both overloads to report
        // it.
        FileUtil.fileSet = new HashSet<string> { "listed.txt" };
        Assert.True(FileUtil.FileExist("listed.txt", DirectoryType.ReadPath));
        Assert.True(FileUtil.FileExist("listed.txt", out full));
        Assert.Equal(FileUtil.GetReadOnlyPath("listed.txt"), full);
    }

    [Theory]
    [InlineData("x", DirectoryType.WritePath, "W/x")]
    [InlineData("x", DirectoryType.ReadPath, "R/x")]
    [InlineData("x", DirectoryType.FixPath, "")]
    [InlineData("", DirectoryType.WritePath, "")]
    [InlineData(null, DirectoryType.ReadPath, "")]
    public void FilePath_builds_without_testing_existence(string path, DirectoryType type, string expected)
    {
        using var roots = new FileRoots();
        // The setter stores W as W/, so x becomes W/x. Neither folder has to exist, because no
        // disk test is made.
        FileUtil.SetWriteDirectory("W");
        FileUtil.SetReadOnlyDirectory("R");
        Assert.Equal(expected, FileUtil.FilePath(path, type));
    }
}
