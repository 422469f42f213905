/*
 * Checks the in-place block cipher in SSecurity against fixed vectors and pins down its edge
 * cases. Encoding and decoding work on whole 32-bit little-endian words, so the tests also cover
 * input too short to hold two words and bytes left over after the last full word. The Key helper
 * turns the readable key text into the word array that the cipher takes.
 */
using Core.Util;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class CipherTests
{
    const string K1 = "01234567 89abcdef fedcba98 76543210";
    const string K0 = "00000000 00000000 00000000 00000000";
    const string KF = "ffffffff ffffffff ffffffff ffffffff";

    // Outputs of the published reference routine (compiled from its C definition), key given as four words.
    [Theory]
    [InlineData(K0, "0000000000000000", "abdbd2344f042dce")]
    [InlineData(K1, "0000000000000000", "c29bbdd2f4e0f841")]
    [InlineData(K1, "00010203040506070809", "a8b68eaef5ef127bd775")]
    [InlineData(K1, "68656c6c6f20776f726c6421", "81e0a3f39cc8f42717623a61")]
    [InlineData(K1, "0b30557a9fc4e90e33587da2c7ec11365b80a5caef14395e83a8cdf2173c6186", "a892326ce3e60ee580c91efe02eef29d68d15d8698444c39c05c3d6bea832deb")]
    [InlineData(KF, "0b30557a9fc4e90e33587da2c7ec11365b80a5caef14395e83a8cdf2173c6186", "2f4962861f87b5ffadc7c3d3de3f0ef96873b8f8d5f0a1355ddeb6feb3f683fc")]
    [InlineData(K1, "0304070c131c27344354677c93acc7e40324476c93bce7144374a7dc134c87c4034487cc135ca7f44394e73c93ec47a40364c72c93fc67d443b4279c138c07840384078c139c27b443d467fc932cc76403a447ec933ce79443f4a75c13cc874403c4874c",
                    "6d707a13123d93eefa848345f891684ac912a7a4411cf71bc84ae2bfeb4b1326a6ab2b35d9fd1e50f6417cfa6657c519d01afcbf05b97c01bc055db6b850caa65ed398be3bcf81d6a0fa923ff320534f047fefb8c2c17406fb0a60fabefaae2227a5b336")]
    public void Encode_matches_the_published_algorithm_and_decode_restores(string key, string plain, string cipher)
    {
        // The same array is encoded, compared, decoded and compared again, because both calls
        // overwrite their input. In the ten-byte vector only the first eight bytes change: the
        // trailing 08 09 appears unaltered in the expected output.
        uint[] k = Key(key);
        byte[] data = Hex(plain);
        Assert.True(SSecurity.xxteaEncode(data, k));
        Assert.Equal(Hex(cipher), data);
        Assert.True(SSecurity.xxteaDecode(data, k));
        Assert.Equal(Hex(plain), data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Arrays_shorter_than_eight_bytes_are_left_unchanged(int size)
    {
        // Seven bytes hold one full word and a cipher block needs two, so the data stays as it is.
        // The calls still return true, as does encoding null, which means a true result does not
        // prove that anything was encrypted.
        byte[] data = Bytes(size, 3);
        byte[] copy = (byte[])data.Clone();
        Assert.True(SSecurity.xxteaEncode(data, Key(K1)));
        Assert.True(SSecurity.xxteaDecode(data, Key(K1)));
        Assert.Equal(copy, data);
        Assert.True(SSecurity.xxteaEncode(null, Key(K1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Core_does_nothing_for_fewer_than_two_words(int n)
    {
        // The array holds three words although n says fewer, so any write at all would show up. A
        // negative n of -1 must also leave it alone.
        uint[] v = { 1, 2, 3 };
        SSecurity.btea(v, n, Key(K1));
        Assert.Equal(new uint[] { 1, 2, 3 }, v);
    }

    [Fact]
    public void Word_view_is_little_endian_and_drops_the_tail()
    {
        // Bytes 01 02 03 04 become 0x04030201, lowest byte first. Ten bytes give two words, and
        // the remaining 09 0A are left out.
        Assert.Equal(new uint[] { 0x04030201, 0x08070605 }, SSecurity.ToUIntArray(Hex("0102030405060708 090A")));
    }

    /// <summary>
    /// Expects words separated by single spaces, each parsed as base 16; the constants above give
    /// four.
    /// </summary>
    static uint[] Key(string words) => words.Split(' ').Select(w => Convert.ToUInt32(w, 16)).ToArray();
}
