/*
 * Pins the text formats used for hot updates: the JSON version list, the version file with its
 * three bar-separated fields, and the names and time query used to ask a content server for them.
 * Every test passes literal text or values straight to a parser or formatter, so no server or
 * shared state takes part. The parsers fail differently: the version list throws a JsonException,
 * while the version file returns false and a null result.
 */
using System.Text.Json;
using HotUpdate;

namespace Host.Tests.HotUpdate;

public class VersionFormatTests
{
    const string Md5 = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Version_list_json_is_compact_with_members_in_order()
    {
        // The expected text fixes the member order n, m, s without whitespace, and a size of 0 is
        // still written out.
        var list = new VersionList(new[] { new VersionItem("lua/main.lu", Md5, 42), new VersionItem("ui/a.ab", Md5, 0) });
        Assert.Equal(
            "{\"version_list\":[{\"n\":\"lua/main.lu\",\"m\":\"" + Md5 + "\",\"s\":42},{\"n\":\"ui/a.ab\",\"m\":\"" + Md5 + "\",\"s\":0}]}",
            list.ToJson());
    }

    [Fact]
    public void Version_list_reader_accepts_any_json_of_the_shape()
    {
        VersionList list = VersionList.FromJson("{ \"version_list\" : [ { \"s\" : 7 , \"m\" : \"x\", \"n\" : \"a/b\" } ] }");
        VersionItem item = Assert.Single(list.version_list);
        Assert.Equal(("a/b", "x", 7), (item.n, item.m, item.s));
        // A missing list and a null one both read as an empty list, so callers can enumerate
        // version_list without a null check.
        Assert.Empty(VersionList.FromJson("{}").version_list);
        Assert.Empty(VersionList.FromJson("{\"version_list\":null}").version_list);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"version_list\":[null]}")]
    [InlineData("{\"version_list\":[{\"m\":\"x\",\"s\":1}]}")]
    [InlineData("{\"version_list\":[{\"n\":\"a\",\"s\":\"big\"}]}")]
    public void Malformed_version_lists_are_json_errors(string json)
    {
        Assert.ThrowsAny<JsonException>(() => VersionList.FromJson(json));
    }

    [Theory]
    [InlineData("1.2.0.40|57|" + Md5, "1.2.0.40", 57, Md5)]
    [InlineData("100|-3|", "100", -3, "")]
    public void Version_file_has_three_fields(string text, string mini, int version, string listId)
    {
        // In the case "100|-3|" a negative version is valid and the empty third field becomes "",
        // and ToString must put the trailing bar back.
        Assert.True(VersionFile.TryParse(text, out VersionFile file));
        Assert.Equal((mini, version, listId), (file.miniVersion, file.version, file.listId));
        Assert.Equal(text, file.ToString());
    }

    [Theory]
    [InlineData("1.2.0.40|57")]
    [InlineData("1|2|3|4")]
    [InlineData("1|x|id")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_version_files_are_invalid(string text)
    {
        Assert.False(VersionFile.TryParse(text, out VersionFile file));
        Assert.Null(file);
    }

    [Fact]
    public void Server_names_join_without_separators()
    {
        Assert.Equal("v3/m_v_d", ContentServerNames.VersionFile);
        Assert.Equal("info/vjbin" + Md5, ContentServerNames.VersionList(Md5));
        Assert.Equal("lua/main.lu" + Md5, ContentServerNames.ContentFile(new VersionItem("lua/main.lu", Md5, 1)));
    }

    [Theory]
    [InlineData(2024, 3, 7, 15, 42, 9, "?v=20244207034209")]
    [InlineData(2025, 12, 31, 0, 5, 59, "?v=20250531120559")]
    [InlineData(2023, 1, 2, 12, 0, 0, "?v=20230002120000")]
    public void Cache_busting_query_is_year_minute_day_twelve_hour_minute_second(int y, int mo, int d, int h, int mi, int s, string query)
    {
        // The minute stands where a month would be expected: 15:42:09 on 7 March 2024 gives 2024,
        // 42, 07, 03, 42, 09. The hour is on the twelve-hour clock, so midnight and noon both give
        // 12.
        Assert.Equal(query, ContentServerNames.getUrlTimeVersion(new DateTime(y, mo, d, h, mi, s)));
    }
}
