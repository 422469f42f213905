/*
 * Tests both FileUtil.Save overloads, for streams and for char arrays, and the refusal of paths
 * that leave the write directory, which Fremove and deleteDirs apply as well. Failures come back
 * as false, with a log line where one is expected, and the tests also inspect the disk to see that
 * nothing was changed or left behind.
 */
using System.Text;
using Core.Resource;
using Stagehand.Engine;

namespace Host.Tests.Resources;

public class FileUtilSaveTests
{
    /// <summary>
    /// Gives 0, 1, 2 and so on, so a slice taken from the wrong offset is noticed.
    /// </summary>
    static byte[] Bytes(int count) => Enumerable.Range(0, count).Select(i => (byte)i).ToArray();

    [Fact]
    public void Saving_a_stream_replaces_the_file_with_the_bytes_from_the_position_on()
    {
        using var roots = new FileRoots();
        // The old content is longer than the 90 bytes saved over it, so a write that did not
        // truncate would leave a tail of z.
        string target = roots.Write.File("deep/er/data.bin", new string('z', 500));
        byte[] backing = new byte[] { 7, 7, 7 }.Concat(Bytes(100)).Concat(new byte[20]).ToArray();
        // The stream begins at index 3 of backing, so position 10 is index 13, and the length of
        // 100 ends it at index 102. Copying the raw buffer without these offsets would bring in
        // the leading 7s or the trailing zeros.
        var stream = new MemoryStream(backing, 3, 110, true, true);
        stream.SetLength(100);
        stream.Position = 10;

        Assert.True(FileUtil.Save(stream, "deep/er/data.bin"));

        Assert.Equal(Bytes(100)[10..], File.ReadAllBytes(target));
        Assert.Equal(10, stream.Position);
        Assert.Equal(new[] { "data.bin" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_creates_missing_folders_and_handles_unexposed_buffers()
    {
        using var roots = new FileRoots();
        // GetBuffer throws on a stream built this way, so Save must manage without it.
        var stream = new MemoryStream(Bytes(5));
        Assert.True(FileUtil.Save(stream, "a/b/c/new.bin"));
        Assert.Equal(Bytes(5), File.ReadAllBytes(FileUtil.GetWritePath("a/b/c/new.bin")));
    }

    [Fact]
    public void Saving_text_writes_utf8_without_byte_order_mark_and_replaces_longer_content()
    {
        using var roots = new FileRoots();
        string target = roots.Write.File("v3/m_v_d", new string('9', 1000));
        Assert.True(FileUtil.Save("版本|57".ToCharArray(), "v3/m_v_d"));
        // The text is five characters but nine bytes: three for each Chinese character and one for
        // each of the others.
        Assert.Equal(Encoding.UTF8.GetBytes("版本|57"), File.ReadAllBytes(target));
    }

    [Fact]
    public void Null_content_gives_false_and_writes_nothing()
    {
        using var roots = new FileRoots();
        Assert.False(FileUtil.Save((MemoryStream)null, "a.bin"));
        Assert.False(FileUtil.Save((char[])null, "a.txt"));
        Assert.Empty(Directory.GetFileSystemEntries(roots.Write.Path));
    }

    [Fact]
    public void A_failed_write_gives_false_logs_an_error_and_leaves_no_temporary_file()
    {
        using var roots = new FileRoots();
        // A folder already holds the target name, so both saves fail at the file itself and must
        // clean up after themselves.
        Directory.CreateDirectory(Path.Combine(roots.Write.Path, "taken"));
        using var log = new LogCapture();

        Assert.False(FileUtil.Save(new MemoryStream(Bytes(3)), "taken"));
        Assert.False(FileUtil.Save("abc".ToCharArray(), "taken"));

        Assert.Equal(2, log.Texts(LogLevel.Error).Count);
        Assert.Equal(new[] { "taken" }, Directory.GetFileSystemEntries(roots.Write.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_path_without_a_slash_cannot_make_its_folder()
    {
        using var roots = new FileRoots();
        // With an empty root the full path is just bare-name.txt, which has no slash for
        // CreateFolderByFile to cut at.
        FileUtil.SetWriteDirectory("");
        using var log = new LogCapture();
        Assert.False(FileUtil.Save("x".ToCharArray(), "bare-name.txt"));
        Assert.Contains("CreateFolderByFile failed. not find '/'. filepath:bare-name.txt", log.Texts(LogLevel.Warning));
        Assert.False(File.Exists("bare-name.txt"));
    }

    /// <summary>
    /// The backslash form must be refused even on platforms where a backslash is an ordinary name
    /// character.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData(@"..\outside.txt")]
    [InlineData("./../outside.txt")]
    public void Paths_climbing_out_of_the_write_directory_are_refused(string path)
    {
        using var roots = new FileRoots();
        string parent = Path.GetDirectoryName(roots.Write.Path)!;
        string victim = Path.Combine(parent, "outside.txt");
        using var log = new LogCapture();
        try
        {
            Assert.False(FileUtil.Save("evil".ToCharArray(), path));
            Assert.False(FileUtil.Save(new MemoryStream(Bytes(4)), path));
            Assert.False(File.Exists(victim));

            // The file now exists, so a false from Fremove means refusal and not a missing file.
            File.WriteAllText(victim, "keep");
            Assert.False(FileUtil.Fremove(path));
            Assert.Equal("keep", File.ReadAllText(victim));
            // Two saves and one Fremove make three warnings, each naming the path as it was passed
            // in.
            Assert.Equal(3, log.Texts(LogLevel.Warning).Count(t => t.Contains(path)));
        }
        finally
        {
            File.Delete(victim);
        }
    }

    [Fact]
    public void Absolute_paths_are_refused_for_every_write_operation()
    {
        using var roots = new FileRoots();
        using var elsewhere = new TempFolder();
        string victim = elsewhere.File("victim.txt", "keep");
        string victimDir = Path.GetDirectoryName(elsewhere.File("dir/inner.txt"))!;
        using var log = new LogCapture();

        Assert.False(FileUtil.Save("evil".ToCharArray(), victim));
        Assert.False(FileUtil.Fremove(victim));
        FileUtil.deleteDirs(victimDir);
        // This path leaves the write directory and comes back to it, so it names the root itself.
        // It is refused too, which brings the warnings to four.
        FileUtil.deleteDirs("../" + Path.GetFileName(roots.Write.Path));

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.True(Directory.Exists(victimDir));
        Assert.True(Directory.Exists(roots.Write.Path));
        Assert.Equal(4, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("FileUtil refused a path outside the write directory: ")));
    }

    [Fact]
    public void Dot_dot_segments_that_stay_inside_are_allowed()
    {
        using var roots = new FileRoots();
        // The path resolves to b.txt inside the root: the resolved place decides, not the presence
        // of dots.
        Assert.True(FileUtil.Save("ok".ToCharArray(), "a/../b.txt"));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(roots.Write.Path, "b.txt")));
    }
}
