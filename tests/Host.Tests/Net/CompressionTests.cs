/*
 * Checks the project's gzip, zlib and CRC-32 code against the platform's own streams in both
 * directions: what Data packs must open in GZipStream or ZLibStream, and what those pack must open
 * in Data. Tests make input with the seeded or patterned generators, pack it, sometimes spoil it
 * with Flip or a cut, and then expect either the exact input back or an InvalidDataException. They
 * share no mutable state, so their order does not matter.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Core.Util;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class CompressionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(70000)]
    public void Gzip_is_a_standard_member_both_ways(int size)
    {
        // Sizes up to 4096 use random bytes, which hardly shrink; 70000 uses the patterned bytes,
        // so a small input has to expand a long way.
        byte[] data = size > 4096 ? Repetitive(size) : Bytes(size, size);
        Assert.True(Data.CompressGZib(data, out byte[] ours));
        Assert.Equal(0x1F8B, BinaryPrimitives.ReadUInt16BigEndian(ours));
        Assert.Equal(data, Inflate(new GZipStream(new MemoryStream(ours), CompressionMode.Decompress)));

        Assert.True(Data.DecompressGZib(Deflate(s => new GZipStream(s, CompressionLevel.SmallestSize, true), data), out byte[] back, 0));
        Assert.Equal(data, back);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1023)]
    [InlineData(1025)]
    [InlineData(70000)]
    public void Zlib_is_a_standard_stream_both_ways(int size)
    {
        byte[] data = Repetitive(size);
        Assert.True(Data.CompressZlib(data, out byte[] ours));
        Assert.Equal(0x78, ours[0]);
        Assert.Equal(data, Inflate(new ZLibStream(new MemoryStream(ours), CompressionMode.Decompress)));

        Assert.True(Data.DecompressZlib(Deflate(s => new ZLibStream(s, CompressionLevel.Fastest, true), data), out byte[] back, 0));
        Assert.Equal(data, back);
    }

    /// <summary>
    /// Both formats run these cases, but the offsets land differently. Gzip ends in a 4-byte CRC
    /// and a 4-byte size, so Length - 6 hits the CRC. Zlib ends in a 4-byte Adler-32, so the same
    /// offset hits the compressed data before it, and dropping 8 bytes removes 4 of that data too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "not compressed at all", _ => Text("plain text, no header") },
        { "cut in half", d => d[..(d.Length / 2)] },
        { "trailer missing", d => d[..^8] },
        { "last byte missing", d => d[..^1] },
        { "checksum flipped", d => Flip(d, d.Length - 6) },
        { "body byte flipped", d => Flip(d, d.Length / 2) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_gzip_fails_instead_of_returning_partial_data(string damage, Func<byte[], byte[]> spoil)
    {
        Data.CompressGZib(Bytes(5000, 7), out byte[] good);
        Assert.ThrowsAny<InvalidDataException>(() => Data.DecompressGZib(spoil(good), out _, 0));
        Assert.NotNull(damage);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_zlib_fails_instead_of_returning_partial_data(string damage, Func<byte[], byte[]> spoil)
    {
        Data.CompressZlib(Bytes(5000, 8), out byte[] good);
        Assert.ThrowsAny<InvalidDataException>(() => Data.DecompressZlib(spoil(good), out _, 0));
        Assert.NotNull(damage);
    }

    static byte[] Gz(byte[] data, CompressionLevel level = CompressionLevel.Optimal) => Deflate(s => new GZipStream(s, level, true), data);

    public static TheoryData<string, byte[][]> MemberSets => new()
    {
        { "two members", [Text("hello "), Text("world")] },
        { "an empty member between two", [Bytes(3000, 1), [], Bytes(40, 2)] },
        { "a large member after a small one", [Text("x"), Repetitive(70000)] },
    };

    [Theory]
    [MemberData(nameof(MemberSets))]
    public void Several_gzip_members_inflate_to_their_outputs_joined(string name, byte[][] parts)
    {
        byte[] joined = parts.SelectMany(p => p).ToArray();
        // The level follows the parity of each part's length, so one wire can mix levels: "hello "
        // (6 bytes) uses Fastest and "world" (5 bytes) SmallestSize.
        byte[] wire = parts.SelectMany(p => Gz(p, p.Length % 2 == 0 ? CompressionLevel.Fastest : CompressionLevel.SmallestSize)).ToArray();
        Assert.True(Data.DecompressGZib(wire, out byte[] back, 0), name);
        Assert.Equal(joined, back);
    }

    /// <summary>
    /// Offsets count back through the 8-byte trailer: Length - 7 is inside the CRC, Length - 3
    /// inside the size. Cutting 5 bytes leaves three CRC bytes, and b[..10] is a bare gzip header
    /// with no data behind it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[], byte[]>> MemberDamages => new()
    {
        { "first member's checksum flipped", (a, b) => [.. Flip(a, a.Length - 7), .. b] },
        { "first member's size flipped", (a, b) => [.. Flip(a, a.Length - 3), .. b] },
        { "second member cut short", (a, b) => [.. a, .. b[..^5]] },
        { "second member's trailer missing", (a, b) => [.. a, .. b[..^8]] },
        { "bytes after the last member", (a, b) => [.. a, .. b, 1, 2, 3] },
        { "a lone header after the last member", (a, b) => [.. a, .. b, .. b[..10]] },
    };

    [Theory]
    [MemberData(nameof(MemberDamages))]
    public void Damaged_multi_member_gzip_fails(string damage, Func<byte[], byte[], byte[]> spoil)
    {
        byte[] wire = spoil(Gz(Bytes(2000, 3)), Gz(Bytes(900, 4)));
        var ex = Assert.ThrowsAny<InvalidDataException>(() => Data.DecompressGZib(wire, out _, 0));
        // The exact message is checked too; Assert.True lets a failure name the damage.
        Assert.True(ex.Message == "gzip data is truncated or corrupt", damage + ": " + ex.Message);
    }

    [Fact]
    public void Gzip_whose_trailer_claims_more_than_1032_times_its_size_is_refused_before_any_output_is_made()
    {
        byte[] wire = Gz(new byte[20]);
        // The last four bytes hold the unpacked size, raised here from 20 to 4294967295. Deflate
        // expands at most about 1032 to 1, so even a 100-byte wire could yield only 103200 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(wire.AsSpan(wire.Length - 4), uint.MaxValue);
        Assert.Throws<InvalidDataException>(() => Data.DecompressGZib(wire, out _, 0));
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc)
    {
        Assert.Equal(crc, Crc32.ComputeChecksum(Text(text)));
        // The byte form is least significant first: 0xCBF43926 becomes 26 39 F4 CB.
        byte[] le = Crc32.ComputeChecksumBytes(Text(text));
        Assert.Equal(crc, BinaryPrimitives.ReadUInt32LittleEndian(le));
    }

    [Fact]
    public void Crc32_agrees_with_the_checksum_in_gzip_trailers()
    {
        Assert.Equal(0u, Crc32.ComputeChecksum(null));
        for (int seed = 1; seed <= 20; seed++)
        {
            byte[] data = Bytes(seed * 97, seed);
            byte[] gz = Deflate(s => new GZipStream(s, CompressionLevel.Fastest, true), data);
            // The CRC is the first half of the 8-byte trailer, hence Length - 8.
            Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(gz.AsSpan(gz.Length - 8)), Crc32.ComputeChecksum(data));
        }
    }

    static byte[] Repetitive(int size) => Enumerable.Range(0, size).Select(i => (byte)(i % 251 ^ i / 300)).ToArray();

    static byte[] Flip(byte[] d, int at)
    {
        var c = (byte[])d.Clone();
        // XOR with a nonzero mask always changes the byte; the clone keeps the caller's array
        // intact.
        c[at] ^= 0x5A;
        return c;
    }

    static byte[] Deflate(Func<Stream, Stream> open, byte[] data)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because the compressor writes its final
        // block and trailer on dispose.
        using (Stream s = open(ms)) s.Write(data);
        return ms.ToArray();
    }

    static byte[] Inflate(Stream s)
    {
        using (s)
        {
            var o = new MemoryStream();
            s.CopyTo(o);
            return o.ToArray();
        }
    }
}
