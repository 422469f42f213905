/*
 * Fixes what the three FileUtil listings return and in which order, as the results are compared
 * element by element. GetFileName stays in one folder, while GetDirs and GetAllFileName descend.
 */
using Core.Resource;

namespace Host.Tests.Resources;

public class FileUtilListingTests
{
    [Fact]
    public void Listings_go_depth_first_with_each_folders_own_files_first()
    {
        using var folder = new TempFolder();
        string r = folder.Path;
        folder.File("z.txt");
        folder.File("a.txt");
        folder.File("b/b1.txt");
        folder.File("b/c/c1.txt");
        folder.File("d/d1.txt");
        // An empty folder shows up in GetDirs but adds nothing to GetAllFileName.
        Directory.CreateDirectory(Path.Combine(r, "b/a-empty"));

        Assert.Equal(new[] { r + "/a.txt", r + "/z.txt" }, FileUtil.GetFileName(r));
        Assert.Equal(new[] { r + "/b", r + "/b/a-empty", r + "/b/c", r + "/d" }, FileUtil.GetDirs(r));
        Assert.Equal(new[] { r + "/a.txt", r + "/z.txt", r + "/b/b1.txt", r + "/b/c/c1.txt", r + "/d/d1.txt" }, FileUtil.GetAllFileName(r));
    }

    [Fact]
    public void A_missing_folder_lists_no_files_but_is_an_error_for_folder_listings()
    {
        using var folder = new TempFolder();
        string missing = Path.Combine(folder.Path, "missing");
        // The same missing path gives an empty result here but an exception from the two recursive
        // listings, so their callers need an existing folder.
        Assert.Empty(FileUtil.GetFileName(missing));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetDirs(missing));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetAllFileName(missing));
    }
}
