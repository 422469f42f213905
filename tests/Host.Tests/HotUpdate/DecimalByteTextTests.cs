/*
 * Checks DecimalByteText, which stores text as decimal ASCII byte values separated by single
 * spaces and reads it back. ASCII text survives the round trip, while other characters are lost as
 * question marks.
 */
using HotUpdate;

namespace Host.Tests.HotUpdate;

public class DecimalByteTextTests
{
    /// <summary>
    /// 63 is the question mark. The emoji gives two of them because it takes two UTF-16 units in a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("1|2|ab", "49 124 50 124 97 98")]
    [InlineData("ab", "97 98")]
    [InlineData("", "")]
    [InlineData("\0\u007f", "0 127")]
    [InlineData("d\n", "100 10")]
    [InlineData("a\u00e9b", "97 63 98")]
    [InlineData("\U0001F600", "63 63")]
    public void Text_is_stored_as_its_ascii_bytes_in_decimal(string text, string stored)
    {
        Assert.Equal(stored, DecimalByteText.stringTobin(text));
    }

    [Theory]
    [InlineData("1|2|ab")]
    [InlineData("1.2.0.40|57|0123456789abcdef0123456789abcdef")]
    [InlineData("{\"version_list\":[{\"n\":\"lua/main.lu\",\"m\":\"d41d8cd98f00b204e9800998ecf8427e\",\"s\":0}]}")]
    [InlineData("\0 \u007f~")]
    public void Ascii_text_survives_a_round_trip(string text)
    {
        Assert.Equal(text, DecimalByteText.binToString(DecimalByteText.stringTobin(text)));
    }

    [Fact]
    public void Bytes_above_127_decode_as_question_marks()
    {
        Assert.Equal("a?", DecimalByteText.binToString("97 200"));
    }

    /// <summary>
    /// Each piece must be digits only, so a doubled, leading or trailing space fails through the
    /// empty piece it creates. "999x" is a format error although its digits exceed 255.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("97  98")]
    [InlineData(" 97")]
    [InlineData("97 ")]
    [InlineData("9a")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData("97\n")]
    [InlineData("999x")]
    public void Empty_or_non_decimal_pieces_are_format_errors(string stored)
    {
        Assert.Throws<FormatException>(() => DecimalByteText.binToString(stored));
    }

    [Theory]
    [InlineData("256")]
    [InlineData("97 1000")]
    [InlineData("99999999999999999999")]
    public void Values_above_255_are_overflow_errors(string stored)
    {
        // A valid first piece does not help: "97 1000" throws and returns no partial text. The
        // 20-digit value would not even fit 64 bits.
        Assert.Throws<OverflowException>(() => DecimalByteText.binToString(stored));
    }

    [Fact]
    public void Leading_zeros_are_read_but_never_written()
    {
        Assert.Equal("a", DecimalByteText.binToString("097"));
        Assert.Equal("7 10", DecimalByteText.stringTobin("\u0007\n"));
    }
}
