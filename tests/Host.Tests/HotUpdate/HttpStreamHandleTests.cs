/*
 * Checks HttpStreamHandle, which reads version records from a binary stream. Record writes one
 * record in the expected layout, Over turns such writes into a rewound stream with a reader on it,
 * and the tests then read single texts, single records or counted lists. Data that ends early is a
 * normal end, while a negative length is an error.
 */
using System.Text;
using HotUpdate;

namespace Host.Tests.HotUpdate;

public class HttpStreamHandleTests
{
    /// <summary>
    /// Writes crc, devid (crc + 1), a 16-bit byte length, the UTF-8 path, size, operation type and
    /// operation id. rawLength replaces only the length prefix, to make a record whose prefix
    /// disagrees with its text.
    /// </summary>
    static void Record(BinaryWriter w, int crc, string path, int opId, int? rawLength = null)
    {
        byte[] text = Encoding.UTF8.GetBytes(path);
        w.Write(crc);
        w.Write(crc + 1);
        w.Write((short)(rawLength ?? text.Length));
        w.Write(text);
        w.Write(text.Length * 100);
        w.Write(3);
        w.Write(opId);
    }

    static HttpStreamHandle Over(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes it and would also close the stream, so the stream is left
        // open and then moved back to the start for reading.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) write(w);
        stream.Position = 0;
        return new HttpStreamHandle(stream);
    }

    [Fact]
    public void A_record_reads_its_six_fields_in_order()
    {
        var h = Over(w => Record(w, -5, "数据/a.ab", 77));
        VersionData data = h.ReadVersionData();
        Assert.NotNull(data);
        // The length counts bytes, not characters: two Chinese characters of 3 bytes each plus
        // "/a.ab" make 11, so the size is 1100.
        Assert.Equal((-5, -4, "数据/a.ab", 1100, 3, 77), (data.crc, data.devid, data.path, data.fileSize, data.opType, data.opId));
        Assert.Null(h.ReadVersionData());
    }

    /// <summary>
    /// The result counts the two prefix bytes as well, so "abc" consumes 5. A text of length 0
    /// consumes 2 and is empty, whereas a prefix or body cut short gives 0 and null.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 0, 0x61, 0x62, 0x63 }, 5, "abc")]
    [InlineData(new byte[] { 0, 0 }, 2, "")]
    [InlineData(new byte[] { 3 }, 0, null)]
    [InlineData(new byte[] { }, 0, null)]
    [InlineData(new byte[] { 4, 0, 0x61, 0x62 }, 0, null)]
    public void Texts_are_length_prefixed_utf8(byte[] bytes, int consumed, string expected)
    {
        var h = new HttpStreamHandle(new MemoryStream(bytes));
        Assert.Equal(consumed, h.Read(out string value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_negative_text_length_ends_the_read_with_an_error()
    {
        // 0xFF 0xFF read as a signed 16-bit number is -1.
        var h = new HttpStreamHandle(new MemoryStream(new byte[] { 0xFF, 0xFF, 0x61 }));
        Assert.Throws<InvalidDataException>(() => h.Read(out string _));

        var list = Over(w =>
        {
            w.Write(2);
            Record(w, 1, "ok", 1);
            Record(w, 2, "bad", 2, rawLength: -3);
        });
        Assert.Throws<InvalidDataException>(() => list.ReadVersionList());
    }

    [Fact]
    public void A_list_reads_up_to_its_count_and_stops_at_the_end_of_data()
    {
        var exact = Over(w => { w.Write(2); Record(w, 1, "a", 10); Record(w, 2, "b", 20); Record(w, 3, "extra", 30); });
        Assert.Equal(new[] { 10, 20 }, exact.ReadVersionList().Select(r => r.opId));
        // The list stops after its count of 2 without touching what follows, so the next read
        // starts cleanly at the third record.
        Assert.Equal(3, exact.ReadVersionData().crc);

        var overstated = Over(w => { w.Write(5); Record(w, 1, "a", 10); Record(w, 2, "b", 20); });
        Assert.Equal(new[] { 10, 20 }, overstated.ReadVersionList().Select(r => r.opId));
    }

    [Fact]
    public void A_truncated_last_record_is_left_out()
    {
        var h = Over(w =>
        {
            w.Write(2);
            Record(w, 1, "a", 10);
            // The second record ends after its path, with size, type and id missing. It is dropped
            // whole and not returned half filled.
            w.Write(9);
            w.Write(9);
            w.Write((short)1);
            w.Write((byte)'x');
        });
        Assert.Equal(new[] { 10 }, h.ReadVersionList().Select(r => r.opId));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_count_of_zero_or_less_gives_an_empty_list(int count)
    {
        var h = Over(w => { w.Write(count); Record(w, 1, "a", 10); });
        Assert.Empty(h.ReadVersionList());
        // A stream too short to hold even the count also gives an empty list, not null.
        Assert.Empty(new HttpStreamHandle(new MemoryStream()).ReadVersionList());
    }
}
