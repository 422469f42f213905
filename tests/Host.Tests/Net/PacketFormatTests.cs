/*
 * Pins down the byte layout of messages and how packages are built, encoded and parsed.
 * PackageHeaderEx takes 8 bytes and PackageHeader 12, both little-endian. The tests move from bare
 * headers through the Package accessors and gzip encoding to the factories that cut a package out
 * of a buffer. Many parser inputs are written by the game server's Frame class, so the client code
 * is checked against a second writer of the same format.
 */
using System.IO.Compression;
using Core.Net;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class PacketFormatTests
{
    /// <summary>
    /// In the first word, bit 0 is the compress type, bits 1 to 15 the error id and bits 16 to 31
    /// the message id; the second word is the length. Ids 0x1234 and 5 give 0x1234000A, stored as
    /// 0A 00 34 12. Error id 0x8000 shifts to 0x10000 and so lands on the lowest message id bit.
    /// </summary>
    [Theory]
    // message id, error id, compress type, length -> the 8 header bytes
    [InlineData(0x1234u, 5u, 0u, 3, "0A003412 03000000")]
    [InlineData(0u, 0u, 0u, 0, "00000000 00000000")]
    [InlineData(0xFFFFu, 0x7FFFu, 1u, 81952, "FFFFFFFF 20400100")]
    [InlineData(7u, 0u, 1u, -1, "01000700 FFFFFFFF")]
    // written without masking: the upper bits of a too-large id are lost or overwrite the next field
    [InlineData(0x10001u, 0u, 0u, 0, "00000100 00000000")]
    [InlineData(1u, 0x8000u, 0u, 0, "00000100 00000000")]
    [InlineData(0u, 0u, 2u, 0, "02000000 00000000")]
    public void Header_ex_packs_its_word_as_laid_out(uint messageId, uint errorId, uint compress, int length, string hex)
    {
        var h = new PackageHeaderEx { MessageId = messageId, ErrorId = errorId, Length = length };
        h.SetCompressType(compress);
        var bytes = new byte[8];
        Assert.True(h.Serial(bytes, 0));
        Assert.Equal(Hex(hex), bytes);
    }

    [Theory]
    [InlineData("0A003412 03000000", 0x1234u, 5u, 0u, 3)]
    [InlineData("FFFFFFFF 20400100", 0xFFFFu, 0x7FFFu, 1u, 81952)]
    [InlineData("01000700 FFFFFFFF", 7u, 0u, 1u, -1)]
    public void Header_ex_unpacks_its_word(string hex, uint messageId, uint errorId, uint compress, int length)
    {
        var h = new PackageHeaderEx();
        Assert.True(h.Unserial(Hex(hex), 0));
        Assert.Equal((messageId, errorId, compress, length), (h.MessageId, h.ErrorId, h.GetCompressType(), h.Length));
    }

    [Fact]
    public void Plain_header_is_twelve_little_endian_bytes_and_ignores_extras()
    {
        var h = new PackageHeader { MessageId = 0x01020304, ErrorId = 9, Length = -2 };
        // These setters return true yet keep nothing, as the zeros read back below show; callers
        // cannot take true to mean stored.
        Assert.True(h.SetCompressType(1) && h.SetSeqNum(5) && h.SetSourceLength(10) && h.SetCrcCheck(3));
        Assert.Equal((0u, 0u, 0u, 0u), (h.GetCompressType(), h.GetSeqNum(), h.GetSourceLength(), h.GetCrcCheck()));
        // Fourteen bytes at offset 1 leave a spare byte on each side, which shows that Serial
        // writes exactly its 12.
        var bytes = new byte[14];
        Assert.True(h.Serial(bytes, 1));
        Assert.Equal(Hex("00 04030201 09000000 FEFFFFFF 00"), bytes);
        var back = new PackageHeader();
        Assert.True(back.Unserial(bytes, 1));
        Assert.Equal((0x01020304u, 9u, -2), (back.MessageId, back.ErrorId, back.Length));
    }

    [Fact]
    public void Serial_and_unserial_refuse_arrays_shorter_than_the_header()
    {
        Assert.False(new PackageHeaderEx().Serial(new byte[7], 0));
        Assert.False(new PackageHeaderEx().Unserial(new byte[7], 0));
        Assert.False(new PackageHeader().Serial(new byte[11], 0));
        Assert.False(new PackageHeader().Unserial(new byte[11], 0));
    }

    [Fact]
    public void Ex_header_keeps_sequence_and_source_length_in_memory_only()
    {
        var h = new PackageHeaderEx { MessageId = 3 };
        h.SetSeqNum(77);
        h.SetSourceLength(500);
        Assert.Equal((77u, 500u, 8, 0u), (h.GetSeqNum(), h.GetSourceLength(), h.Size(), h.GetCrcCheck()));
        var bytes = new byte[8];
        h.Serial(bytes, 0);
        Assert.Equal(Hex("00000300 00000000"), bytes);
    }

    [Fact]
    public void Package_accessors_keep_the_header_length_in_step_with_the_body()
    {
        var p = new Package();
        Assert.Equal((0u, 0u, 0), (p.MessageID, p.ErrorID, p.AllSize));
        // With no header yet there is nothing to serialise, so the result is null and not an empty
        // array.
        Assert.Null(p.GetBytes());

        p.Data = new byte[5];
        p.MessageID = 4; // creates a 12-byte header that takes the body length
        Assert.IsType<PackageHeader>(p.Header);
        Assert.Equal((5, 17), (p.Header.Length, p.AllSize));

        p.Data = new byte[2];
        Assert.Equal(2, p.Header.Length);
        p.Data = null; // an absent body leaves the length
        Assert.Equal(2, p.Header.Length);

        // Assigning a header does recompute its length, 99 becoming 0 for the absent body, unlike
        // setting Data to null above.
        p.Header = new PackageHeaderEx { Length = 99 };
        Assert.Equal(0, p.Header.Length);
        Assert.Equal(Hex("00000000 00000000"), p.GetBytes());
    }

    [Fact]
    public void Message_bytes_are_header_then_body()
    {
        PackageEx p = Message(0x1234, new byte[] { 0xAA, 0xBB, 0xCC });
        p.ErrorID = 5;
        Assert.Equal(Hex("0A003412 03000000 AABBCC"), p.GetBytes());
        Assert.Equal(Hex("00000900 00000000"), Message(9, null).GetBytes());
    }

    /// <summary>
    /// Size alone decides. The bodies are random, so gzip makes the 101-byte one larger, and it is
    /// still sent compressed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(5000, true)]
    public void Encode_gzips_bodies_from_101_bytes(int size, bool compressed)
    {
        byte[] body = Bytes(size, size);
        PackageEx p = Message(8, body);
        Assert.True(p.encode());
        byte[] wire = p.GetBytes();
        Assert.Equal(compressed ? 1 : 0, wire[0] & 1);
        Assert.Equal(compressed ? 1u : 0u, p.Header.GetCompressType());
        // The header announces the bytes on the wire, after compression; the unpacked size is kept
        // only in memory, as the source length.
        Assert.Equal(p.Data.Length, BitConverter.ToInt32(wire, 4));
        Assert.Equal(compressed ? (uint)size : 0u, p.Header.GetSourceLength());
        byte[] sent = wire[8..];
        Assert.Equal(body, compressed ? Gunzip(sent) : sent);
    }

    [Fact]
    public void Encoding_twice_compresses_once_and_decoding_twice_fails_the_second_time()
    {
        byte[] body = Bytes(300, 1);
        PackageEx p = Message(8, body);
        p.encode();
        byte[] once = p.Data;
        Assert.True(p.encode());
        // The same array shows that the second call did no work; a second gzip pass would need two
        // decodes to undo.
        Assert.Same(once, p.Data);

        Assert.True(p.decode());
        Assert.Equal(body, p.Data);
        Assert.Equal(300, p.Header.Length);
        Assert.False(p.decode());
        Assert.Equal(body, p.Data);
        // The compress type stays 1 after decoding, so it cannot tell whether Data is already
        // unpacked.
        Assert.Equal(1u, p.Header.GetCompressType());
    }

    [Fact]
    public void Decode_leaves_a_body_alone_when_bit_0_is_clear_even_if_it_is_gzip()
    {
        byte[] gz = Gzip(Bytes(200, 2));
        var p = (PackageEx)new PackageFactoryEx().CreatePackage(Frame(8, 0, gz), 0, 8 + gz.Length);
        Assert.True(p.decode());
        Assert.Equal(gz, p.Data);
    }

    [Fact]
    public void Decode_of_a_corrupt_gzip_body_throws()
    {
        byte[] junk = Text("not gzip at all");
        var p = (PackageEx)new PackageFactoryEx().CreatePackage(Frame(8, 1, junk), 0, 8 + junk.Length);
        // Corrupt data throws, while a repeated decode returns false, so callers of decode have
        // two kinds of failure to handle.
        Assert.Throws<InvalidDataException>(() => p.decode());
    }

    /// <summary>
    /// A message is complete when available is at least 8 + announced: with 20 announced, 27 is one
    /// short, 28 fits exactly, and 40 leaves 12 surplus bytes that must not enter the body.
    /// </summary>
    [Theory]
    // available bytes from offset 0, announced body length -> parsed or not
    [InlineData(7, 0, false)]
    [InlineData(8, 0, true)]
    [InlineData(27, 20, false)]
    [InlineData(28, 20, true)]
    [InlineData(40, 20, true)]
    public void Parser_returns_a_message_only_when_it_is_complete(int available, int announced, bool parsed)
    {
        var buffer = new byte[64];
        Stagehand.DevServers.GameServer.Frame.WriteHeader(buffer, 0, 6, 2, false, announced);
        for (int i = 0; i < announced; i++) buffer[8 + i] = (byte)(i + 1);
        Package p = new PackageFactoryEx().CreatePackage(buffer, 0, available);
        Assert.Equal(parsed, p != null);
        if (!parsed) return;
        Assert.IsType<PackageEx>(p);
        Assert.Equal((6u, 2u, 8 + announced), (p.MessageID, p.ErrorID, p.AllSize));
        Assert.Equal(Enumerable.Range(1, announced).Select(i => (byte)i), p.Data);
    }

    [Fact]
    public void Parser_reads_at_an_offset_and_checks_the_array_bounds()
    {
        byte[] frame = Frame(3, 0, new byte[] { 1, 2 });
        // The frame is 10 bytes and the buffer 15, so asking for 11 from offset 5 would run to 16,
        // past the end, and gives null.
        var buffer = new byte[5 + frame.Length];
        frame.CopyTo(buffer, 5);
        var factory = new PackageFactoryEx();
        Assert.Equal(new byte[] { 1, 2 }, factory.CreatePackage(buffer, 5, frame.Length).Data);
        Assert.Null(factory.CreatePackage(buffer, 5, frame.Length + 1));
    }

    [Fact]
    public void Parser_fails_on_a_negative_length()
    {
        var buffer = new byte[16];
        Stagehand.DevServers.GameServer.Frame.WriteHeader(buffer, 0, 6, 0, false, -5);
        // A negative length must throw, not return null, because null is the answer for a message
        // that is still incomplete. The exception type is left open.
        Assert.ThrowsAny<Exception>(() => new PackageFactoryEx().CreatePackage(buffer, 0, 16));
    }

    [Fact]
    public void Plain_factory_parses_the_twelve_byte_kind()
    {
        var factory = new PackageFactory();
        Assert.Equal(12, factory.HeaderSize());
        Assert.Null(factory.CreatePackageHeader(new byte[11], 0, 11));
        // The header announces 2 body bytes, but 13 available bytes hold only 1 after the 12-byte
        // header.
        Assert.Null(factory.CreatePackage(Hex("05000000 00000000 02000000 AA"), 0, 13));
        Package p = factory.CreatePackage(Hex("05000000 01000000 02000000 AABB"), 0, 14);
        Assert.Equal((5u, 1u, 14), (p.MessageID, p.ErrorID, p.AllSize));
        Assert.IsType<Package>(p);
        Assert.Null(factory.CreatePackage().Header);
    }

    /// <summary>
    /// The flag is set independently of the body: 1 marks it as compressed without compressing it,
    /// which lets a test send junk as gzip. This method hides the Frame class by name, so uses of
    /// the class in here need its full name.
    /// </summary>
    static byte[] Frame(uint id, int flag, byte[] body)
        => Stagehand.DevServers.GameServer.Frame.EncodeRaw(id, 0, flag == 1, body, body.Length);

    static byte[] Gzip(byte[] data) => Stagehand.DevServers.GameServer.Frame.Gzip(data);

    static byte[] Gunzip(byte[] data)
    {
        var o = new MemoryStream();
        // Unpacking with the platform's stream checks encode without relying on the project's own
        // decompressor.
        using (var g = new GZipStream(new MemoryStream(data), CompressionMode.Decompress)) g.CopyTo(o);
        return o.ToArray();
    }
}
