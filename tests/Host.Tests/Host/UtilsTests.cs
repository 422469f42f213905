/*
 * Checks the helper functions in Utils and UtilsWaper, along with the memory counters and debug
 * lines. The number, text and path helpers are called directly with small inputs. The hierarchy
 * tests build a tiny object tree, mostly through Chain, and search or change it. MemoryManager is
 * one shared instance and is therefore measured against its earlier value, while the debug drawing
 * test needs loop frames for lines to expire.
 */
using System.Numerics;
using Stagehand.Engine;
using Utils = Core.Util.Utils;

namespace Host.Tests.HostCore;

public class UtilsTests : HostTest
{
    /// <summary>
    /// Height is ignored: from (0, 0) to (3, 4) in x and z is 5, and 5 / 0.5 = 10, although y
    /// differs by 7. A time of zero or less gives -1 instead of a division. The last argument of
    /// Equal is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 3, 7, 4, 0.5f, 10f)]
    [InlineData(1, 0, 1, 1, 50, 1, 2f, 0f)]
    [InlineData(0, 0, 0, 3, 0, 4, 0f, -1f)]
    [InlineData(0, 0, 0, 3, 0, 4, -1f, -1f)]
    public void CalculateActorSpeed_is_horizontal_distance_over_time(float ax, float ay, float az, float bx, float by, float bz, float dt, float speed) =>
        Assert.Equal(speed, Utils.CalculateActorSpeed(ax, ay, az, bx, by, bz, dt), 4);

    /// <summary>
    /// reduce is a distance, not a fraction: on a segment of length 10, a reduce of 2 ends at 8.
    /// Results are clamped to both ends, and equal points must not lead to a division by the zero
    /// length.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 2, 8)]     // 2 before the end
    [InlineData(0, 0, 10, 20, 0)]    // further back than the start: the start
    [InlineData(0, 0, 10, -5, 10)]   // negative: not past the end
    [InlineData(3, 3, 3, 1, 3)]      // equal points: p1
    public void GetLerp_stops_short_of_p2_and_stays_on_the_segment(float from, float fromZ, float toZ, float reduce, float z)
    {
        var p = Utils.GetLerp(from, 0, fromZ, from, 0, toZ, reduce);
        Assert.Equal(new Vector3(from, 0, z), p);
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void MD5_is_upper_case_hex_and_generateMd5_the_lower_case(string text, string upper)
    {
        Assert.Equal(upper, Utils.MD5(text));
        Assert.Equal(upper.ToLowerInvariant(), UtilsWaper.generateMd5(text));
    }

    /// <summary>
    /// Only A to Z count, so the capitals "ÄÖ" give false, and null is answered with false instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abC", true)]
    [InlineData("ÄÖ", false)]
    [InlineData(null, false)]
    public void StringContainUpper_looks_for_ascii_capitals(string text, bool has) => Assert.Equal(has, Utils.StringContainUpper(text));

    /// <summary>
    /// The last dot ends the name, so "a.b.c" keeps "a.b", and without a slash the name starts at
    /// the first character. Empty and null paths both give null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Lobby.unity", "Lobby")]
    [InlineData("a.b.c", "a.b")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void GetFileNameByPath_takes_the_name_between_last_slash_and_last_dot(string path, string name) =>
        Assert.Equal(name, Utils.GetFileNameByPath(path));

    [Fact]
    public void GetFileNameByPath_without_a_dot_is_an_argument_error() =>
        Assert.ThrowsAny<ArgumentException>(() => Utils.GetFileNameByPath("folder/name"));

    [Fact]
    public void Seconds_count_local_wall_clock_time_from_1970()
    {
        long unix = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The count is taken from local time, so it differs from Unix time by the zone's current
        // offset. Two seconds either way allow for the clock moving between the reads.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds;
        Assert.InRange(Utils.GetTimeSeconds() - unix, offset - 2, offset + 2);
        Assert.Equal(8 * 3600, Utils.GetTimeSeconds(new DateTime(1970, 1, 1, 8, 0, 0)));
        // 86401 is one day of 86400 seconds plus one, hence one second past midnight on 2 January.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 1), Utils.GetDateObject(86401));
        Assert.Equal(Utils.GetDateObject(86401).ToString(System.Globalization.CultureInfo.CurrentCulture.DateTimeFormat.GetAllDateTimePatterns('g')[0]),
            Utils.GetDateStringBySecond(86401));
    }

    /// <summary>
    /// Builds A with child B with child C, each active, and returns all three.
    /// </summary>
    static (SceneObject a, SceneObject b, SceneObject c) Chain()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        return (a, b, c);
    }

    /// <summary>
    /// Names are matched from the last one upwards, starting at the object itself. For "A/C" the
    /// parent of C is B, so the strong check fails while the weak one skips B and finds A. "C/A"
    /// fails both because the object is not named A, and "X/B/C" because no ancestor is named X.
    /// </summary>
    [Theory]
    [InlineData("A/B/C", true, true)]
    [InlineData("B/C", true, true)]
    [InlineData("A/C", false, true)]
    [InlineData("C/A", false, false)]
    [InlineData("X/B/C", false, false)]
    public void Path_checks_read_names_from_the_end_with_and_without_gaps(string names, bool strong, bool weak)
    {
        var (_, _, c) = Chain();
        var parts = names.Split('/');
        Assert.Equal((strong, weak), (Utils.StrongFindPathCheck(c.transform, parts), Utils.WeakFindPathCheck(c.transform, parts)));
    }

    [Fact]
    public void Find_prefers_an_exact_chain_and_falls_back_to_one_with_gaps_including_inactive_objects()
    {
        var (a, b, c) = Chain();
        // A second C, inactive and under M, makes the name ambiguous, so the path has to decide
        // which one is returned. "A/C" fits both only with a gap, and the answer is the one under
        // B.
        var other = new SceneObject("C");
        var mid = new SceneObject("M");
        mid.transform.SetParent(a.transform);
        other.transform.SetParent(mid.transform);
        other.SetActive(false);
        Assert.Same(c.transform, Utils.Find<Transform>(a.transform, "B/C"));
        Assert.Same(other.transform, Utils.Find<Transform>(a.transform, "M/C"));
        Assert.Same(c.transform, Utils.Find<Transform>(a.transform, "A/C"));
        Assert.Null(Utils.Find<Transform>(a.transform, "Q/C"));
        Assert.Null(Utils.Find<Transform>(a.transform, ""));
        Assert.Equal("A/B/C", Utils.GetAbsulotePath(c));
        Assert.Same(b, UtilsWaper.FindChildren(a, "B"));
        Assert.Null(UtilsWaper.FindChildren(a, "M/C"));
    }

    [Fact]
    public void setLayer_reaches_active_descendants_only()
    {
        var (a, b, c) = Chain();
        var hidden = new SceneObject("H");
        hidden.transform.SetParent(a.transform);
        hidden.SetActive(false);
        // The starting object is changed too. H is inactive and keeps layer 0.
        UtilsWaper.setLayer(a, 5);
        Assert.Equal((5, 5, 5, 0), (a.layer, b.layer, c.layer, hidden.layer));
    }

    [Fact]
    public void Memory_counters_take_types_one_to_three_only()
    {
        var m = MemoryManager.getInstance();
        Assert.Same(m, MemoryManager.getInstance());
        // The instance is shared by the process, so the check is relative: 10 added and 3 removed
        // leaves 7 more than before. Types 0 and 4 are ignored and read 0. The last call takes the
        // 7 away again for later tests.
        double before = m.getMemorySize(2);
        foreach (int type in new[] { 0, 2, 4 }) m.AddMemory(type, 10);
        m.RemoveMemory(2, 3);
        m.RemoveMemory(4, 3);
        Assert.Equal((0.0, before + 7, 0.0), (m.getMemorySize(0), m.getMemorySize(2), m.getMemorySize(4)));
        m.RemoveMemory(2, 7);
    }

    [Fact]
    public void Debug_circles_are_segments_of_a_hundredth_radian_that_end_after_their_duration()
    {
        int before = DebugDraw.Count;
        // A full turn of 2π in steps of 0.01 gives 628 whole segments, whatever the radius. The
        // circle lasts 0.5 s: it is still there after 0.2 s and gone after 0.8 s, while the line
        // with duration 0 has already ended at the first check.
        UtilsWaper.DrawCircle(0, 0, 0, 2, 1, 0, 0, 1, 0.5f);
        UtilsWaper.DrawLine(0, 0, 0, 1, 0, 1, 0, 1, 0, 1, 0);
        Assert.Equal(before + 628 + 1, DebugDraw.Count);
        Frames(2, 0.1f);
        Assert.Equal(628, DebugDraw.Count);
        Frames(6, 0.1f);
        Assert.Equal(0, DebugDraw.Count);
    }
}
