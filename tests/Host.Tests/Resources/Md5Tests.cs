/*
 * Compares the text and stream overloads of Utils.Md5 with known digests and with each other. The
 * stream form hashes from the current position and leaves the stream at its end, so a caller must
 * rewind before reading it again.
 */
using System.Text;
using Core.Resource;

namespace Host.Tests.Resources;

public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Text_digest_is_lowercase_hex_of_its_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, Utils.Md5(text));
        Assert.Equal(digest, Utils.Md5(new MemoryStream(Encoding.UTF8.GetBytes(text))));
    }

    [Fact]
    public void Stream_digest_covers_only_the_bytes_from_the_position_and_ends_at_the_end()
    {
        byte[] backing = Encoding.ASCII.GetBytes("##skipabc##");
        // The window is the seven bytes skipabc, and position 4 leaves abc, whose digest is
        // expected. The # bytes lie outside the window and must not be hashed.
        var exposed = new MemoryStream(backing, 2, 7, false, true) { Position = 4 };
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.Md5(exposed));
        Assert.Equal(7, exposed.Position);

        var hidden = new MemoryStream(Encoding.ASCII.GetBytes("skipabc")) { Position = 4 };
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.Md5(hidden));
    }

    [Fact]
    public void File_stream_digest_spanning_many_chunks_matches_the_text_digest()
    {
        using var folder = new TempFolder();
        // The numbers 0 to 29999 joined give 138,890 ASCII characters, one byte each.
        string text = string.Concat(Enumerable.Range(0, 30000).Select(i => i.ToString()));
        string path = folder.File("big.txt", text);
        using var file = File.OpenRead(path);
        Assert.True(file.Length > 100_000);
        Assert.Equal(Utils.Md5(text), Utils.Md5(file));
    }
}
