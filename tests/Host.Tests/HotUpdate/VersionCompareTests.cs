/*
 * Pins down the two comparisons behind an update: whether the app is older than the version the
 * server demands, and which files of a remote list differ from the local one. Both are called
 * directly on small inputs, with no server or scene.
 */
using HotUpdate;
using Host.Tests.Resources;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

public class VersionCompareTests
{
    /// <summary>
    /// Components are compared as numbers from the left, and the first difference decides: 1.10 is
    /// newer than 1.9, and 1.x against 2.0 is settled by 1 &lt; 2 before the x is read. Missing
    /// components count as 0, and a fifth one is neither compared nor parsed.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0.0", false)]
    [InlineData("1.2.0.39", "1.2.0.40", true)]
    [InlineData("1.3", "1.2.9.9", false)]
    [InlineData("1.2.0.40", "1.2.0.40", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("0.9.9.9", "1", true)]
    [InlineData("1.2.0.40.1", "1.2.0.40.9", false)]
    [InlineData("1.2.0.40.x", "1.2.0.40", false)]
    [InlineData("1.x", "2.0", true)]
    public void App_is_too_old_when_an_earlier_component_is_smaller(string local, string mini, bool older)
    {
        Assert.Equal(older, VersionCompare.compareAppVersion(local, mini));
    }

    /// <summary>
    /// An error arises only when the comparison reaches the bad component. In "1.2" against
    /// "1.2.beta" the shorter side does not end it, so beta is still parsed.
    /// </summary>
    [Theory]
    [InlineData("1.x", "1.0")]
    [InlineData("1..2", "1.0.2")]
    [InlineData("1.2", "1.2.beta")]
    [InlineData("", "1")]
    public void A_component_that_is_not_a_number_is_a_format_error(string local, string mini)
    {
        Assert.Throws<FormatException>(() => VersionCompare.compareAppVersion(local, mini));
    }

    [Fact]
    public void The_comparison_logs_both_versions_when_logging_is_on()
    {
        bool old = AppConst.isCanLog;
        AppConst.isCanLog = true;
        try
        {
            using var log = new LogCapture();
            VersionCompare.compareAppVersion("1.2.0.40", "1.2.0.41");
            Assert.Equal(new[] { "1.2.0.40 ——  1.2.0.41" }, log.Texts(LogLevel.Info));
        }
        finally
        {
            // The flag is static, so it is restored even when the assertion fails; otherwise later
            // tests would log too.
            AppConst.isCanLog = old;
        }
    }

    static VersionList List(params (string n, string m, int s)[] items) =>
        new(items.Select(i => new VersionItem(i.n, i.m, i.s)));

    [Fact]
    public void Remote_entries_that_are_new_or_changed_are_downloaded_in_remote_order()
    {
        // One entry per case: z/new.ab is missing locally, same.lu differs in its third value
        // alone and is not fetched, and case.lu shows that the second value is compared
        // case-sensitively. The name z/new.ab comes first to reveal any sorting.
        VersionList remote = List(("z/new.ab", "11", 1), ("same.lu", "aa", 999), ("case.lu", "ABC", 3), ("changed.lu", "cc", 4));
        VersionList local = List(("same.lu", "aa", 1), ("case.lu", "abc", 3), ("changed.lu", "old", 4), ("local-only.lu", "ff", 5));

        List<VersionItem> update = VersionCompare.compare_version_list(remote, local, out var newVersionList);

        Assert.Equal(new[] { "z/new.ab", "case.lu", "changed.lu" }, update.Select(i => i.n));
        // The out map holds the local entries, without the new remote file and with the old value
        // of changed.lu; comparing does not mark anything as updated.
        Assert.Equal(new[] { "same.lu", "case.lu", "changed.lu", "local-only.lu" }, newVersionList.Keys);
        Assert.Equal("old", newVersionList["changed.lu"].m);
    }

    [Fact]
    public void A_later_local_duplicate_wins()
    {
        VersionList local = List(("a.lu", "first", 1), ("a.lu", "second", 2));
        List<VersionItem> update = VersionCompare.compare_version_list(List(("a.lu", "second", 2)), local, out var newVersionList);
        // Had the first duplicate won, "first" would differ from the remote "second" and a.lu
        // would be listed.
        Assert.Empty(update);
        Assert.Equal("second", Assert.Single(newVersionList.Values).m);
    }

    [Fact]
    public void Empty_lists_compare_to_nothing()
    {
        // A null local list counts as empty, and the out map is still created.
        Assert.Empty(VersionCompare.compare_version_list(new VersionList(), null, out var fresh));
        Assert.Empty(fresh);
        Assert.Single(VersionCompare.compare_version_list(List(("a", "m", 1)), new VersionList(), out _));
    }
}
