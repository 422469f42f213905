using System.Buffers.Binary;

namespace Core.Util;

/// <summary>
/// In-place XXTEA (corrected block TEA) over byte arrays, with a caller-supplied 128-bit key.
/// The data is seen as little-endian 32-bit words; bytes after the last whole word are left alone.
/// </summary>
public static class SSecurity
{
    const uint Delta = 0x9E3779B9;

    /// <summary>Encrypts <paramref name="inData"/> in place; arrays shorter than 8 bytes are left unchanged. Always true.</summary>
    public static bool xxteaEncode(byte[] inData, uint[] key) => Run(inData, key, encrypt: true);

    /// <summary>Decrypts <paramref name="inData"/> in place; arrays shorter than 8 bytes are left unchanged. Always true.</summary>
    public static bool xxteaDecode(byte[] inData, uint[] key) => Run(inData, key, encrypt: false);

    static bool Run(byte[] inData, uint[] key, bool encrypt)
    {
        if (inData == null || inData.Length < 8) return true;
        uint[] words = ToUIntArray(inData);
        btea(words, encrypt ? words.Length : -words.Length, key);
        for (int i = 0; i < words.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(inData.AsSpan(4 * i), words[i]);
        return true;
    }

    /// <summary>The word view of <paramref name="inData"/>: length / 4 little-endian words.</summary>
    public static uint[] ToUIntArray(byte[] inData)
    {
        var words = new uint[inData.Length / 4];
        for (int i = 0; i < words.Length; i++)
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(4 * i));
        return words;
    }

    /// <summary>The cipher core: encrypts <paramref name="n"/> words for n &gt; 1, decrypts -n words for n &lt; -1, else nothing.</summary>
    public static void btea(uint[] v, int n, uint[] key)
    {
        uint y, z, sum;
        int p, e;
        if (n > 1)
        {
            int rounds = 6 + 52 / n;
            sum = 0;
            z = v[n - 1];
            do
            {
                sum += Delta;
                e = (int)((sum >> 2) & 3);
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(y, z, sum, key, p, e);
                }
                y = v[0];
                z = v[n - 1] += Mx(y, z, sum, key, p, e);
            } while (--rounds > 0);
        }
        else if (n < -1)
        {
            n = -n;
            int rounds = 6 + 52 / n;
            sum = (uint)rounds * Delta;
            y = v[0];
            do
            {
                e = (int)((sum >> 2) & 3);
                for (p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(y, z, sum, key, p, e);
                }
                z = v[n - 1];
                y = v[0] -= Mx(y, z, sum, key, p, e);
                sum -= Delta;
            } while (--rounds > 0);
        }
    }

    static uint Mx(uint y, uint z, uint sum, uint[] key, int p, int e)
        => (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z));
}
