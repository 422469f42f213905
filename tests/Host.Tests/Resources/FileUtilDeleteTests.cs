/*
 * Runs the deleting, renaming and folder-making helpers of FileUtil, and the FileWarper calls,
 * against real files in temp folders. Fremove, the string form of deleteDirs and FileWarper take
 * names relative to the write directory, which FileRoots redirects and later restores, while
 * Rename and CreateFolderByFile use the path as given. LogCapture lets a test tell a silent
 * failure from a logged one.
 */
using Core.Resource;
using Stagehand.Engine;

namespace Host.Tests.Resources;

public class FileUtilDeleteTests
{
    [Fact]
    public void Fremove_deletes_an_existing_file_and_is_silent_about_a_missing_one()
    {
        using var roots = new FileRoots();
        string file = roots.Write.File("a/gone.txt");
        using var log = new LogCapture();

        Assert.True(FileUtil.Fremove("a/gone.txt"));
        Assert.False(File.Exists(file));
        Assert.False(FileUtil.Fremove("a/gone.txt"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DeleteDirs_removes_subfolders_first_then_files_then_the_folder_logging_each()
    {
        using var roots = new FileRoots();
        roots.Write.File("v3/top.txt");
        roots.Write.File("v3/b/deep/d.txt");
        roots.Write.File("v3/a/a.txt");
        roots.Write.File("keep.txt");
        string root = Path.Combine(roots.Write.Path, "v3");
        using var log = new LogCapture();

        FileUtil.deleteDirs("v3");

        Assert.False(Directory.Exists(root));
        Assert.True(File.Exists(Path.Combine(roots.Write.Path, "keep.txt")));
        // The comparison is ordered: a goes before b, b/deep is gone before b itself, and the
        // files directly in v3 go only after its subfolders. The untouched keep.txt shows that
        // deletion stays below v3.
        Assert.Equal(new[]
        {
            "删除文件:" + root + "/a/a.txt__over",
            "删除文件夹:" + root + "/a__over",
            "删除文件:" + root + "/b/deep/d.txt__over",
            "删除文件夹:" + root + "/b/deep__over",
            "删除文件夹:" + root + "/b__over",
            "删除文件:" + root + "/top.txt__over",
            "删除文件夹:" + root + "__over",
        }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void DeleteDirs_of_a_missing_or_absent_folder_does_nothing()
    {
        using var roots = new FileRoots();
        using var log = new LogCapture();
        FileUtil.deleteDirs("no/such/dir");
        // The cast selects the DirectoryInfo overload, since a bare null would not tell it from
        // the string one.
        FileUtil.deleteDirs((DirectoryInfo)null);
        FileUtil.deleteDirs(new DirectoryInfo(Path.Combine(roots.Write.Path, "missing")));
        Assert.Empty(log.Lines);
        Assert.True(Directory.Exists(roots.Write.Path));
    }

    [Fact]
    public void Rename_moves_a_file_and_replaces_an_existing_target()
    {
        using var folder = new TempFolder();
        string from = folder.File("from.txt", "new");
        string to = folder.File("to.txt", "old content");

        Assert.True(FileUtil.Rename(from, to));
        Assert.False(File.Exists(from));
        Assert.Equal("new", File.ReadAllText(to));
        // The source is gone by now, so this second call must return false without first removing
        // the target.
        Assert.False(FileUtil.Rename(from, to));
        Assert.Equal("new", File.ReadAllText(to));
    }

    [Fact]
    public void Rename_into_a_missing_folder_fails_with_an_error_and_keeps_the_source()
    {
        using var folder = new TempFolder();
        string from = folder.File("from.txt", "data");
        using var log = new LogCapture();
        Assert.False(FileUtil.Rename(from, Path.Combine(folder.Path, "no/dir/to.txt")));
        Assert.True(File.Exists(from));
        // A failed move is reported by the false result and one error line, not by an exception.
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void CreateFolderByFile_makes_every_missing_parent_or_warns_without_a_slash()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "x/y/z/file.txt");
        using var log = new LogCapture();

        Assert.True(FileUtil.CreateFolderByFile(file));
        Assert.True(Directory.Exists(Path.Combine(folder.Path, "x/y/z")));
        // Folders that already exist count as success, so callers can repeat the call before each
        // write.
        Assert.True(FileUtil.CreateFolderByFile(file));
        // Without a slash there is no folder part to create, which gives false and a warning.
        Assert.False(FileUtil.CreateFolderByFile("plain.txt"));
        Assert.Equal(new[] { "CreateFolderByFile failed. not find '/'. filepath:plain.txt" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void CreateFolderByFile_warns_when_a_file_stands_where_the_folder_should_be()
    {
        using var folder = new TempFolder();
        // A plain file holds the name blocker, so no folder sub can be made beneath it.
        string blocker = folder.File("blocker", "file");
        using var log = new LogCapture();
        Assert.False(FileUtil.CreateFolderByFile(blocker + "/sub/file.txt"));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void FileWarper_works_in_the_write_directory()
    {
        using var roots = new FileRoots();
        FileWarper.createDir("saves/slot1");
        // Repeating the call on an existing folder must not throw, and the same goes for the
        // second deleteFile below.
        FileWarper.createDir("saves/slot1");
        Assert.True(Directory.Exists(Path.Combine(roots.Write.Path, "saves/slot1")));
        Assert.Equal(FileUtil.GetWritePath("saves/slot1/a.sav"), FileWarper.getWritePath("saves/slot1/a.sav"));

        string file = roots.Write.File("saves/slot1/a.sav");
        FileWarper.deleteFile("saves/slot1/a.sav");
        FileWarper.deleteFile("saves/slot1/a.sav");
        Assert.False(File.Exists(file));
    }
}
