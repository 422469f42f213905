using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace HotUpdate;

/// <summary>
/// The stored form of the version file and version list: the text's ASCII bytes (a character
/// outside ASCII becomes "?") written as decimal numbers without leading zeros, separated by
/// single spaces, with no leading or trailing space. "ab" is stored as "97 98"; "" as "".
/// </summary>
/// <remarks>
/// Version lists run to megabytes, so both directions avoid a branch per character: encoding
/// writes each byte's digits and space from a table, decoding finds the pieces of a
/// 16-character window at once and combines each one's digits with weights chosen by its length.
/// </remarks>
public static class DecimalByteText
{
    // For each ASCII byte: its digits then a space, packed as four UTF-16 units; the digit count in Lengths.
    static readonly ulong[] Encoded = BuildEncodedTable();
    static readonly byte[] Lengths = BuildLengthTable();
    static readonly Vector128<ushort> SpaceUnits = Vector128.Create((ushort)' ');
    static readonly Vector128<ushort> ZeroUnits = Vector128.Create((ushort)'0');
    static readonly Vector128<ushort> NineUnits = Vector128.Create((ushort)9);

    /// <summary>Encodes <paramref name="str"/> as decimal byte text (null counts as empty).</summary>
    public static string stringTobin(string str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        int length = -1;
        foreach (char c in str) length += 1 + Lengths[AsciiByte(c)];
        return string.Create(length, str, static (dest, text) =>
        {
            ref char d = ref MemoryMarshal.GetReference(dest);
            int at = 0, i = 0;
            // Each step stores four units; the ones past this byte's digits and space are overwritten by the next byte.
            for (; i < text.Length - 1 && at + 4 <= dest.Length; i++)
            {
                int b = AsciiByte(text[i]);
                Unsafe.WriteUnaligned(ref Unsafe.As<char, byte>(ref Unsafe.Add(ref d, at)), Encoded[b]);
                at += Lengths[b] + 1;
            }
            for (; i < text.Length; i++)
            {
                at += WriteDecimal(dest.Slice(at), AsciiByte(text[i]));
                if (i < text.Length - 1) dest[at++] = ' ';
            }
        });
    }

    /// <summary>
    /// Decodes decimal byte text. Raises <see cref="FormatException"/> for an empty piece (so also
    /// for the empty text, and for two spaces in a row) or a piece that is not a decimal number,
    /// and <see cref="OverflowException"/> for a number above 255. Bytes above 127 decode as "?".
    /// </summary>
    public static string binToString(string binStr)
    {
        ArgumentNullException.ThrowIfNull(binStr);
        int count = binStr.AsSpan().Count(' ') + 1;
        return string.Create(count, binStr, static (dest, text) =>
        {
            ReadOnlySpan<char> src = text;
            ref char s = ref MemoryMarshal.GetReference(src);
            ReadOnlySpan<byte> weights = [1, 0, 0, 10, 1, 0, 100, 10, 1];
            int p = 0, at = 0;
            while (p + 16 <= src.Length)
            {
                ref ushort w0 = ref Unsafe.As<char, ushort>(ref Unsafe.Add(ref s, p));
                Vector128<ushort> lo = Vector128.LoadUnsafe(ref w0);
                Vector128<ushort> hi = Vector128.LoadUnsafe(ref w0, 8);
                uint spaces = Vector128.Equals(lo, SpaceUnits).ExtractMostSignificantBits()
                            | Vector128.Equals(hi, SpaceUnits).ExtractMostSignificantBits() << 8;
                uint digits = Vector128.LessThanOrEqual(lo - ZeroUnits, NineUnits).ExtractMostSignificantBits()
                            | Vector128.LessThanOrEqual(hi - ZeroUnits, NineUnits).ExtractMostSignificantBits() << 8;
                // Every piece that ends in this window must be one to three digits; anything else goes the careful way.
                uint covered = spaces == 0 ? 0 : (2u << (31 - BitOperations.LeadingZeroCount(spaces))) - 1;
                uint inPiece = ~spaces & covered;
                bool plain = covered != 0
                          && ((digits | spaces) & covered) == covered
                          && (spaces & ((spaces << 1) | 1)) == 0
                          && (inPiece & (inPiece >> 1) & (inPiece >> 2) & (inPiece >> 3)) == 0;
                if (!plain)
                {
                    dest[at++] = SlowPiece(src, ref p);
                    continue;
                }
                int start = 0;
                for (uint m = spaces; m != 0; m &= m - 1)
                {
                    int end = BitOperations.TrailingZeroCount(m);
                    int w = (end - start - 1) * 3;
                    ref char c = ref Unsafe.Add(ref s, p + start);
                    int value = (c - '0') * weights[w]
                              + (Unsafe.Add(ref c, 1) - '0') * weights[w + 1]
                              + (Unsafe.Add(ref c, 2) - '0') * weights[w + 2];
                    if (value > 255) throw Overflow(p + start);
                    dest[at++] = value < 128 ? (char)value : '?';
                    start = end + 1;
                }
                p += start;
            }
            while (at < dest.Length) dest[at++] = SlowPiece(src, ref p);
        });
    }

    // One piece from p, checked character by character; leaves p after its space (or at the end).
    static char SlowPiece(ReadOnlySpan<char> src, ref int p)
    {
        int start = p, value = 0;
        while (p < src.Length && src[p] != ' ')
        {
            uint digit = (uint)(src[p] - '0');
            if (digit > 9) throw new FormatException($"Decimal byte text has a piece that is not a decimal number at character {start}.");
            // Growth stops past 255 so long pieces cannot wrap around; the rest still has its digits checked.
            if (value <= 255) value = value * 10 + (int)digit;
            p++;
        }
        if (p == start) throw new FormatException($"Decimal byte text has an empty piece at character {start}.");
        if (value > 255) throw Overflow(start);
        p++;
        return value < 128 ? (char)value : '?';
    }

    static OverflowException Overflow(int start) => new($"Decimal byte text has a value above 255 at character {start}.");

    // As the platform's ASCII encoding does: every UTF-16 unit outside ASCII becomes "?".
    static int AsciiByte(char c) => c < 128 ? c : '?';

    static int WriteDecimal(Span<char> dest, int b)
    {
        string digits = b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        digits.AsSpan().CopyTo(dest);
        return digits.Length;
    }

    static ulong[] BuildEncodedTable()
    {
        var table = new ulong[128];
        Span<char> units = stackalloc char[4];
        for (int b = 0; b < 128; b++)
        {
            units.Fill(' ');
            b.ToString(System.Globalization.CultureInfo.InvariantCulture).AsSpan().CopyTo(units);
            table[b] = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(units));
        }
        return table;
    }

    static byte[] BuildLengthTable()
    {
        var table = new byte[128];
        for (int b = 0; b < 128; b++) table[b] = (byte)(b >= 100 ? 3 : b >= 10 ? 2 : 1);
        return table;
    }
}
