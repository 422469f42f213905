/*
 * Checks that ImageCodec writes PNG without loss, reads PNG and JPEG into textures, and reports
 * bad input clearly. PNG is tested by a round trip, JPEG by a small embedded image with two flat
 * colour blocks. The damaged inputs are derived from these same valid images, and they must raise
 * InvalidDataException, whereas null must raise ArgumentNullException.
 */
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Codecs;

namespace Stagehand.Engine.Tests;

public sealed class ImageCodecTests
{
    // A 16x8 baseline JPEG written by hand: left 8x8 block (200, 40, 30), right block (20, 60, 220).
    const string TwoBlockJpeg =
        "/9j/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAIABADAREAAhEAAxEA" +
        "/8QAYgAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoLAQADAQEBAQEBAQEBAAAAAAAAAQIDBAUGBwgJCgsQAAIAAAAAAAAAAAAAAAAAAAABEQACAAAAAAAAAAAA" +
        "AAAAAAAAAf/aAAwDAQACEQMRAD8A/LU/z/P+oc+Wz/u2P+HA/9k=";

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        // The sides differ so that swapped width and height would show, and the pixels differ from
        // one another so that a misplaced one would too. The largest values, 200, 200, 80 and 255,
        // fit in a byte.
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 100), (byte)(x * y * 10), (byte)(255 - x * 40)));

        var png = ImageCodec.EncodePng(t);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        var back = ImageCodec.DecodeImage(png);
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_rgba_top_row_first()
    {
        var t = ImageCodec.DecodeImage(Convert.FromBase64String(TwoBlockJpeg));
        Assert.Equal((16, 8), (t.Width, t.Height));
        // The two points lie in different 8-pixel blocks: x = 3 in the left one and x = 12 in the
        // right.
        AssertNear((200, 40, 30, 255), t.GetPixel(3, 0).ToBytes());
        AssertNear((20, 60, 220, 255), t.GetPixel(12, 7).ToBytes());
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        // Both start out valid, so a row fails only because of the damage done to it.
        var png = ImageCodec.EncodePng(new Texture2D(8, 8));
        var jpg = Convert.FromBase64String(TwoBlockJpeg);
        return new()
        {
            { "empty", [] },
            { "text", "hello, world"u8.ToArray() },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "png with a broken header chunk", Corrupt(png, 16) },
            { "jpeg start marker and junk", [0xFF, 0xD8, 0xFF, 0x00, 0x01, 0x02] },
            { "truncated jpeg", jpg[..40] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_are_a_clear_error(string name, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.DecodeImage(bytes));
        // The message has to name a format the codec reads, even for input such as plain text that
        // belongs to neither.
        Assert.True(e.Message.Contains("PNG") || e.Message.Contains("JPG"), $"{name}: {e.Message}");
    }

    [Fact]
    public void Null_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => ImageCodec.DecodeImage(null));
        Assert.Throws<ArgumentNullException>(() => ImageCodec.EncodePng(null));
    }

    /// <summary>
    /// Overwrites eight bytes in a copy and leaves the argument as it was. At 16 in a PNG, after
    /// the 8-byte signature and the chunk's length and type, these are the width and height.
    /// </summary>
    static byte[] Corrupt(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        for (int i = at; i < at + 8; i++) c[i] = 0xFF;
        return c;
    }

    static void AssertNear((byte r, byte g, byte b, byte a) want, (byte r, byte g, byte b, byte a) got)
    {
        // JPEG is lossy, so colours may differ by up to 3, but alpha must match exactly. Byte
        // subtraction is done in int, so 40 - 43 gives -3 and does not wrap.
        Assert.True(Math.Abs(want.r - got.r) <= 3 && Math.Abs(want.g - got.g) <= 3 && Math.Abs(want.b - got.b) <= 3 && want.a == got.a,
            $"expected about {want}, got {got}");
    }
}
