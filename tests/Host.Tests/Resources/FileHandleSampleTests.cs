/*
 * Reads files through the FileHandleSample singleton, which hands over its results by callback
 * while engine frames run. The tests that read go through Await, which starts the read, runs
 * frames until the callback fires and returns the value. The roots field points both file
 * directories at fresh temp folders, and xunit builds a new instance for each test, so a test sees
 * just the files it wrote.
 */
using System.Text;
using Core.Resource;

namespace Host.Tests.Resources;

public class FileHandleSampleTests : HostTest
{
    readonly FileRoots roots = new();

    public override void Dispose()
    {
        roots.Dispose();
        base.Dispose();
    }

    // Runs frames until the callback has fired, with a generous limit for the file read.
    T Await<T>(Action<Action<T>> start)
    {
        T result = default;
        int calls = 0;
        start(value => { result = value; calls++; });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (calls == 0 && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        // Three more frames give a repeated callback the chance to show up. After a timeout calls
        // is still 0, so the check below fails for that case too.
        Frames(3);
        Assert.Equal(1, calls);
        return result;
    }

    [Fact]
    public void Reads_prefer_the_write_directory_and_fall_back_to_the_packaged_file()
    {
        roots.ReadOnly.File("both.txt", "packaged");
        roots.Write.File("both.txt", "downloaded");
        roots.ReadOnly.File("only-packaged.txt", "packaged only");
        var sample = FileHandleSample.Instance;

        Assert.Equal("downloaded", Await<string>(cb => sample.readFileString("both.txt", cb)));
        Assert.Equal("packaged only", Await<string>(cb => sample.readFileString("only-packaged.txt", cb)));
        Assert.Equal("packaged", Await<string>(cb => sample.readFileStringAboutReadOnly("both.txt", cb)));
        Assert.Equal("downloaded", Await<string>(cb => sample.readFileStringAboutWrite("both.txt", cb)));
    }

    [Fact]
    public void Bytes_are_handed_over_unchanged()
    {
        // Text decoding would damage these bytes: 0xFF is not valid UTF-8, and EF BB BF is a byte
        // order mark.
        byte[] data = { 0, 0xFF, 0xEF, 0xBB, 0xBF, 10, 13 };
        File.WriteAllBytes(Path.Combine(roots.Write.Path, "blob.bin"), data);
        Assert.Equal(data, Await<byte[]>(cb => FileHandleSample.Instance.readFileBytes("blob.bin", cb)));
        // This read hands over decoded text typed as object, so 0xFF has become a replacement
        // character on both sides.
        Assert.Equal(Encoding.UTF8.GetString(data), Await<object>(cb => FileHandleSample.Instance.readF("blob.bin", 1, DirectoryType.WritePath, cb)));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_result()
    {
        var sample = FileHandleSample.Instance;
        Assert.Equal("", Await<string>(cb => sample.readFileString("missing.txt", cb)));
        Assert.Empty(Await<byte[]>(cb => sample.readFileBytes("missing.bin", cb)));
        Assert.Equal("", Await<string>(cb => sample.readFileStringAboutWrite("missing.txt", cb)));
    }

    [Fact]
    public void The_sample_is_one_persistent_manager()
    {
        Assert.Same(FileHandleSample.Instance, FileHandleSample.Instance);
        Assert.Equal("_sm_dont_FileHandleSample", FileHandleSample.Instance.sceneObject.name);
    }
}
