/*
 * Checks what an update start does before any download: whether it discards earlier downloads, and
 * whether there is anything to fetch. The install marker in the write folder is a copy of the
 * packaged version file, and a missing or different marker means a new install. The other tests
 * compare content versions first and lists second, and expect completion without a saved version
 * file when nothing has to be downloaded.
 */
using HotUpdate;

namespace Host.Tests.HotUpdate;

public class UpdateMgrInstallTests : UpdateMgrTestBase
{
    /// <summary>
    /// Folders that a changed install removes whole, whatever they contain; files elsewhere go only
    /// if the downloaded list names them.
    /// </summary>
    static readonly string[] ClearedFolders = { "desktop", "ulm", "v", "info", "v3", "c347e2f1c99fe32d7eb6c7b4735facd2" };

    // The write folder after an earlier update: something in each cleared folder, a listed file
    // outside them, and files of the player that no list names.
    void EarlierDownloads()
    {
        foreach (string folder in ClearedFolders) roots.Write.File(folder + "/deep/old.bin", "old");
        roots.Write.File("scenes/start.json", "downloaded scene");
        // The second entry points out of the write folder. Clearing works from the names in this
        // list, so the entry shows whether it can be led to delete a file outside.
        roots.Write.File("info/vjbin", Store(ListJson(new[] { Item("scenes/start.json", "downloaded scene"), Item("../outside.txt", "x") })));
        roots.Write.File("v3/m_v_d", Store("1.0|3|" + new string('a', 32)));
        roots.Write.File(".language", "2");
        roots.Write.File("notes.txt", "player's");
    }

    [Theory]
    [InlineData(null, true)]                 // first start after install
    [InlineData("same", false)]              // a later start of the same install
    [InlineData("49 50 51", true)]           // the app was reinstalled with another packaged version
    public void Downloads_are_discarded_only_when_the_install_changed(string marker, bool cleared)
    {
        // Packaged and offered versions are both 3, so nothing is downloaded after the clearing. A
        // folder that exists at the end was therefore kept, not created again.
        Package(3, ("c347e2f1c99fe32d7eb6c7b4735facd2/main.lu", "main"));
        Offer(3, "1.0", ("c347e2f1c99fe32d7eb6c7b4735facd2/main.lu", "main"));
        EarlierDownloads();
        string outside = Path.Combine(roots.Write.Path, "..", "outside.txt");
        File.WriteAllText(outside, "not ours");
        if (marker == "same") SameInstall();
        else if (marker != null) roots.Write.File(UpdateMgr.INSTALL_MARKER, marker);

        StartUpdate();
        RunUntil(() => completions == 1);

        foreach (string folder in ClearedFolders)
            Assert.Equal(!cleared, Directory.Exists(WriteFile(folder)));
        Assert.Equal(!cleared, File.Exists(WriteFile("scenes/start.json")));
        Assert.True(File.Exists(WriteFile(".language")));
        Assert.True(File.Exists(WriteFile("notes.txt")));
        Assert.Equal("not ours", File.ReadAllText(outside));
        // Whatever the marker was before, it now equals the packaged version file, so the next
        // start counts as the same install.
        Assert.Equal(File.ReadAllText(Path.Combine(roots.ReadOnly.Path, "v3/m_v_d")), File.ReadAllText(WriteFile(UpdateMgr.INSTALL_MARKER)));
        Assert.Equal(cleared, LoggedContaining("删除文件夹:"));
        // This file lies beside the write folder, not in it, so the test removes it itself.
        File.Delete(outside);
    }

    [Fact]
    public void Equal_content_versions_complete_at_once_without_fetching_the_list()
    {
        Package(5, ("a.lu", "a"));
        // The content differs although the version is the same. Versions are compared first, so
        // the difference is not noticed and the list is not requested.
        Offer(5, "1.0", ("a.lu", "a changed"));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1);

        Assert.Equal(new[] { PROGRESS_TAG.CheckVersioning }, reports.Select(r => r.tag));
        Assert.Equal(new[] { "/v3/m_v_d" }, server.Requests.Select(r => r.Path));
        Assert.StartsWith("v=", server.Requests[0].Query.TrimStart('?'));
        Assert.True(Logged("不需要更新。。。"));
        Assert.False(File.Exists(WriteFile("a.lu")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
    }

    [Fact]
    public void A_remote_list_that_matches_completes_without_saving()
    {
        Package(5, ("a.lu", "a"), ("b.lu", "b"));
        // Version 6 differs from 5, so the list is fetched, but its only file matches the packaged
        // one. That b.lu is gone from the list causes no work.
        Offer(6, "1.0", ("a.lu", "a"));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1);

        Assert.Equal(1, RequestsFor("info/vjbin" + ListId(new[] { Item("a.lu", "a") })));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
        Assert.False(File.Exists(WriteFile("info/vjbin")));
    }
}
