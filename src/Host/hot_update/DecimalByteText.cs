namespace HotUpdate;

/// <summary>
/// The stored form of the version file and version list: the text's ASCII bytes (a character
/// outside ASCII becomes "?") written as decimal numbers without leading zeros, separated by
/// single spaces, with no leading or trailing space. "ab" is stored as "97 98"; "" as "".
/// </summary>
public static class DecimalByteText
{
    /// <summary>Encodes <paramref name="str"/> as decimal byte text (null counts as empty).</summary>
    public static string stringTobin(string str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        int length = -1;
        foreach (char c in str) length += 1 + DigitCount(AsciiByte(c));
        return string.Create(length, str, static (dest, text) =>
        {
            int at = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (i > 0) dest[at++] = ' ';
                at += WriteDecimal(dest.Slice(at), AsciiByte(text[i]));
            }
        });
    }

    static int WriteDecimal(Span<char> dest, int b)
    {
        if (b >= 100)
        {
            dest[0] = (char)('0' + b / 100);
            dest[1] = (char)('0' + b / 10 % 10);
            dest[2] = (char)('0' + b % 10);
            return 3;
        }
        if (b >= 10)
        {
            dest[0] = (char)('0' + b / 10);
            dest[1] = (char)('0' + b % 10);
            return 2;
        }
        dest[0] = (char)('0' + b);
        return 1;
    }

    /// <summary>
    /// Decodes decimal byte text. Raises <see cref="FormatException"/> for an empty piece (so also
    /// for the empty text, and for two spaces in a row) or a piece that is not a decimal number,
    /// and <see cref="OverflowException"/> for a number above 255. Bytes above 127 decode as "?".
    /// </summary>
    public static string binToString(string binStr)
    {
        ArgumentNullException.ThrowIfNull(binStr);
        int count = 1;
        foreach (char c in binStr)
            if (c == ' ') count++;
        return string.Create(count, binStr, static (dest, text) =>
        {
            int at = 0, pieceStart = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != ' ') continue;
                int value = ParsePiece(text.AsSpan(pieceStart, i - pieceStart), pieceStart);
                dest[at++] = value < 128 ? (char)value : '?';
                pieceStart = i + 1;
            }
        });
    }

    // Every piece is checked for digits before its size, so "999x" is a format error, not an overflow.
    static int ParsePiece(ReadOnlySpan<char> piece, int offset)
    {
        if (piece.IsEmpty) throw new FormatException($"Decimal byte text has an empty piece at character {offset}.");
        int value = 0;
        bool overflow = false;
        foreach (char c in piece)
        {
            uint digit = (uint)(c - '0');
            if (digit > 9) throw new FormatException($"Decimal byte text has a piece that is not a decimal number at character {offset}.");
            if (!overflow)
            {
                value = value * 10 + (int)digit;
                overflow = value > 255;
            }
        }
        if (overflow) throw new OverflowException($"Decimal byte text has a value above 255 at character {offset}.");
        return value;
    }

    // As the platform's ASCII encoding does: every UTF-16 unit outside ASCII becomes "?".
    static int AsciiByte(char c) => c < 128 ? c : '?';

    static int DigitCount(int b) => b >= 100 ? 3 : b >= 10 ? 2 : 1;
}
