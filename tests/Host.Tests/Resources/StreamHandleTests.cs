/*
 * Pins down StreamHandle, which offers two ways into one wrapped stream. The typed Read and Write
 * calls work on the stream directly and return counts instead of throwing at the end. ReadLine and
 * WriteLine go through streamReader and streamWriter, which keep buffers of their own, so mixing
 * both ways on one stream needs care. When the stream cannot be read or written, the matching
 * reader or writer is null and calls log an error.
 */
using System.Runtime.InteropServices;
using Core.Resource;
using Stagehand.Engine;

namespace Host.Tests.Resources;

public class StreamHandleTests
{
    static StreamHandle Over(params byte[] bytes) => new(new MemoryStream(bytes));

    [Fact]
    public void Fixed_width_reads_are_little_endian_and_take_their_width()
    {
        // Sixteen bytes in the order read below: bool 1, short 2, int 4, uint 4, float 4, byte 1.
        // The bool byte is 2 and must still count as true.
        var h = Over(0x02, 0x34, 0x12, 0xFE, 0xFF, 0xFF, 0xFF, 0xFE, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0xC0, 0x3F, 0x07);
        Assert.Equal(1, h.Read(out bool flag));
        Assert.True(flag);
        Assert.Equal(2, h.Read(out short s));
        Assert.Equal(0x1234, s);
        Assert.Equal(4, h.Read(out int i));
        Assert.Equal(-2, i);
        Assert.Equal(4, h.Read(out uint u));
        Assert.Equal(0xFFFFFFFEu, u);
        Assert.Equal(4, h.Read(out float f));
        Assert.Equal(1.5f, f);
        Assert.Equal(1, h.Read(out byte b));
        Assert.Equal(7, b);
        Assert.Equal(0, h.Read(out b));
        // At the end of the stream flag is reset to false, so only the count of 0 tells this from
        // a stored false.
        Assert.Equal(0, h.Read(out flag));
        Assert.False(flag);
    }

    [Fact]
    public void A_short_read_keeps_the_bytes_it_got_with_the_upper_bytes_zero()
    {
        var h = Over(0x34, 0x12);
        // Just two of the four bytes are there, giving 0x00001234. The returned count is the sole
        // sign that the value is incomplete.
        Assert.Equal(2, h.Read(out int value));
        Assert.Equal(0x1234, value);
        Assert.Equal(0, h.Read(out value));
    }

    /// <summary>
    /// The count leaves out the newline, so an empty line and the end of the stream both return 0.
    /// The string tells them apart: empty for the line, null for the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0x62, 0x0A, 0x63 }, 2, "ab")]
    [InlineData(new byte[] { 0x0A, 0x63 }, 0, "")]
    [InlineData(new byte[] { }, 0, null)]
    [InlineData(new byte[] { 0x61, 0x62 }, 2, "ab")]
    [InlineData(new byte[] { 0xE4, 0x0A }, 1, "\u00e4")]
    [InlineData(new byte[] { 0xC3, 0xA4, 0x0A }, 2, "\u00c3\u00a4")]
    public void String_read_takes_one_character_per_byte_up_to_the_newline(byte[] bytes, int count, string expected)
    {
        var h = Over(bytes);
        Assert.Equal(count, h.Read(out string value));
        Assert.Equal(expected, value);
        // The newline is consumed though not counted: reading ab and its newline returns 2 but
        // moves the position to 3. Math.Min covers input that ends without a newline.
        Assert.Equal(Math.Min(bytes.Length, expected == null ? 0 : expected.Length + 1), h.position);
    }

    [Fact]
    public void Writes_put_their_bytes_on_the_stream_at_once()
    {
        var stream = new MemoryStream();
        var h = new StreamHandle(stream);
        h.Write(true);
        h.Write(false);
        h.Write(-2);
        h.Write(1.5f);
        // Strings are written as UTF-8 plus a newline, here C3 A4 0A. The string Read makes one
        // character per byte, so this text would come back as two characters.
        h.Write("\u00e4");
        IntPtr native = Marshal.AllocHGlobal(3);
        try
        {
            Marshal.Copy(new byte[] { 9, 8, 7 }, 0, native, 3);
            h.Write(native, 3);
        }
        finally
        {
            // Native memory is not garbage collected, so it is freed even when the write throws.
            Marshal.FreeHGlobal(native);
        }
        Assert.Equal(new byte[] { 1, 0, 0xFE, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0xC0, 0x3F, 0xC3, 0xA4, 0x0A, 9, 8, 7 }, stream.ToArray());
    }

    [Fact]
    public void Raw_read_returns_what_one_read_call_gave()
    {
        var h = Over(1, 2, 3);
        byte[] buffer = new byte[5];
        Assert.Equal(3, h.Read(buffer));
        // Bytes beyond the returned count stay as they were in the buffer.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0 }, buffer);
        Assert.Equal(0, h.Read(buffer));
    }

    [Fact]
    public void Text_lines_reach_the_stream_only_when_the_writer_is_flushed()
    {
        var stream = new MemoryStream();
        var h = new StreamHandle(stream);
        h.WriteLine("héllo");
        h.Flush();
        // Flush on the handle does not reach the text writer, so the line is still held in
        // streamWriter until that is flushed itself.
        Assert.Equal(0, stream.Length);
        h.streamWriter.Flush();
        Assert.Equal("héllo" + Environment.NewLine, System.Text.Encoding.UTF8.GetString(stream.ToArray()));

        stream.Position = 0;
        // A second handle starts with an empty reader buffer, at the rewound position.
        var reader = new StreamHandle(stream);
        reader.ReadLine(out string line);
        Assert.Equal("héllo", line);
        reader.ReadLine(out line);
        Assert.Null(line);
    }

    [Fact]
    public void Fixed_reads_after_a_line_continue_after_what_the_text_reader_buffered()
    {
        var h = Over(System.Text.Encoding.ASCII.GetBytes("first\nsecond\n"));
        h.ReadLine(out string line);
        Assert.Equal("first", line);
        // One ReadLine pulled all 13 bytes into the reader's buffer. The second line can now be
        // had through ReadLine only, and a typed read finds nothing left.
        Assert.Equal(h.length, h.position);
        Assert.Equal(0, h.Read(out int _));
    }

    [Fact]
    public void A_stream_that_cannot_be_read_or_written_logs_the_error_and_does_nothing()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.bin", "abcd");
        using var log = new LogCapture();

        using (var writeOnly = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            var h = new StreamHandle(writeOnly);
            Assert.Null(h.streamReader);
            Assert.Equal(0, h.Read(out int i));
            Assert.Equal(0, h.Read(out string s));
            Assert.Null(s);
            Assert.Equal(0, h.Read(new byte[4]));
            h.ReadLine(out s);
            Assert.Null(s);
        }
        var readOnly = new StreamHandle(new MemoryStream(new byte[] { 5 }, writable: false));
        Assert.Null(readOnly.streamWriter);
        readOnly.Write(7);
        readOnly.Write("x");
        readOnly.WriteLine("x");

        // The four read calls above come first, then the three write calls. The ordered comparison
        // also shows that creating the handles logs nothing.
        Assert.Equal(Enumerable.Repeat("[StreamHandle Read] error: stream can not be read", 4), log.Texts(LogLevel.Error).Take(4));
        Assert.Equal(Enumerable.Repeat("[StreamHandle Read] error: stream can not be write", 3), log.Texts(LogLevel.Error).Skip(4));
        Assert.Equal(1, readOnly.Read(out byte b));
        Assert.Equal(5, b);
        Assert.Equal("abcd", File.ReadAllText(path));
    }

    [Fact]
    public void CopyStream_copies_everything_and_flushes_the_output()
    {
        using var folder = new TempFolder();
        byte[] data = Enumerable.Range(0, 1500).Select(i => (byte)(i * 7)).ToArray();
        string path = Path.Combine(folder.Path, "copy.bin");
        // The 8192-byte buffer is larger than the 1500 bytes copied, so the file would still look
        // empty inside this block if CopyStream did not flush.
        using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 8192))
        {
            StreamHandle.CopyStream(new MemoryStream(data), output);
            Assert.Equal(data, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void UnCompressStream_gives_a_new_empty_stream_and_leaves_the_wrapped_one_alone()
    {
        var wrapped = new MemoryStream(new byte[] { 1, 2, 3 }) { Position = 1 };
        var h = new StreamHandle(wrapped);
        // The result has length 0 although wrapped holds three bytes, and wrapped is not read, as
        // its position stays at 1.
        MemoryStream fresh = h.UnCompressStream();
        Assert.NotSame(wrapped, fresh);
        Assert.Equal(0, fresh.Length);
        Assert.Equal(0, fresh.Position);
        Assert.Equal(1, wrapped.Position);
        Assert.Equal(3, h.length);
    }
}
