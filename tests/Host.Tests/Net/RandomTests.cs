/*
 * Pins Core.Util.Random to fixed number sequences, so that a change in its arithmetic or in the
 * state it starts from shows up. Draw makes a fixed series of calls on a generator and turns the
 * results into one string, which is compared with a stored sequence or with that of a second
 * generator. Each draw advances the generator, so the calls in Draw must stay in the order the
 * stored strings were made in. The static helpers are checked on their own with single values.
 */
namespace Stagehand.Host.Tests.Net;

public class RandomTests
{
    // Reference sequences of the published 48-bit generator, produced by an independent
    // implementation of it for the same seeds. Per seed: three nextInt(), then nextInt(n) for
    // n = 10, 1, 16, 1000, 7, int.MaxValue, 2^30, 2^30+1 (three times), then nextLong(),
    // nextBoolean(), the bits of nextFloat() and of nextDouble().
    [Theory]
    [InlineData(0L, "-1155484576 -723955400 1033096058 | 7 0 4 491 1 1283218719 839166427 715581077 542832677 827187473 | -7138230367502298321 true 1063326235 4582310112612693216")]
    [InlineData(1L, "-1155869325 431529176 1761283695 | 3 0 0 434 1 2078239978 763150874 13136569 327998473 342691263 | -1109287713991315740 true 1063859212 4606615705178443281")]
    [InlineData(42L, "-1170105035 234785527 -1360544799 | 4 0 15 505 3 1429255519 98059046 969067502 791955276 819572292 | 5086654115216342560 false 1061361751 4605226971863729423")]
    [InlineData(-1L, "1155099827 1887904451 52699159 | 9 0 9 477 2 1774177765 60706365 665220512 121954317 149520196 | 1519476466405487669 true 1063719390 4603212975763499880")]
    [InlineData(123456789L, "-1442945365 -1016548095 1962592967 | 4 0 3 533 1 1609843297 462786443 771983441 1052992961 1020854664 | 294892302017037793 false 1038805136 4593151000355590920")]
    [InlineData(long.MinValue, "-1155484576 -723955400 1033096058 | 7 0 4 491 1 1283218719 839166427 715581077 542832677 827187473 | -7138230367502298321 true 1063326235 4582310112612693216")]
    [InlineData(0x5DEECE66DL, "0 4232237 178803790 | 6 0 1 689 6 1131187612 487944173 500746873 109160704 40619231 | 4655215942749824611 true 1057494044 4606464193231559262")]
    public void Sequences_equal_the_reference_generator(long seed, string expected)
    {
        // The rows for 0 and long.MinValue expect the same text because only the low 48 bits of a
        // seed count, and these two differ in bit 63 alone.
        Assert.Equal(expected, Draw(new Core.Util.Random(seed)));
    }

    [Fact]
    public void Known_first_draws()
    {
        var r = new Core.Util.Random(42);
        Assert.Equal((-1170105035, 234785527), (r.nextInt(), r.nextInt()));
        // Needs a fresh generator, because the bound applies to the first draw. The top 31 bits of
        // that draw, -1170105035 read as unsigned, are 1562431130, which leaves 0 when divided by
        // 10.
        Assert.Equal(0, new Core.Util.Random(42).nextInt(10));
        Assert.Equal(-1155484576, new Core.Util.Random(0).nextInt());
    }

    [Fact]
    public void Unseeded_generators_start_from_state_zero_and_agree()
    {
        Assert.Equal(0, new Core.Util.Random().nextInt());
        // Scrambling XORs the seed with 0x5DEECE66D, so this seed cancels to state zero, where an
        // unseeded generator starts.
        Assert.Equal(Draw(new Core.Util.Random(0x5DEECE66DL)), Draw(new Core.Util.Random()));
        Assert.Equal(Draw(new Core.Util.Random()), Draw(new Core.Util.Random()));
    }

    [Fact]
    public void SetSeed_repeats_the_sequence_of_a_new_generator()
    {
        var r = new Core.Util.Random(5);
        // Moves the state on first, so that the match below can only come from setSeed replacing
        // it.
        Draw(r);
        r.setSeed(42);
        Assert.Equal(Draw(new Core.Util.Random(42)), Draw(r));
    }

    [Fact]
    public void Bounds_one_and_zero_give_zero()
    {
        var r = new Core.Util.Random(9);
        for (int i = 0; i < 100; i++) Assert.Equal(0, r.nextInt(1));
        // A bound of zero is accepted and gives 0 instead of an exception.
        for (int i = 0; i < 100; i++) Assert.Equal(0, r.nextInt(0));
    }

    [Theory]
    [InlineData(-1L, 0, -1L)]
    [InlineData(-1L, 1, long.MaxValue)]
    [InlineData(-1L, 63, 1L)]
    [InlineData(-1L, 16, 0xFFFFFFFFFFFFL)]
    [InlineData(0x123456789ABCL, 16, 0x12345678L)]
    [InlineData(-1L, 64, 0L)]
    public void RightMove_is_a_zero_filling_shift(long value, int pos, long expected)
    {
        // C# uses only the low six bits of a long's shift count, so a plain shift by 64 would
        // return the value unchanged; the last row expects 0. Shifting by 16 drops four hex
        // digits, which turns 0x123456789ABC into 0x12345678.
        Assert.Equal(expected, Core.Util.Random.rightMove(value, pos));
    }

    [Fact]
    public void Scramble_and_uniquifier_follow_their_definitions()
    {
        Assert.Equal(0x5DEECE66DL ^ 42, Core.Util.Random.initialScramble(42));
        // All 64 bits of -1 are set, so this shows that the result is cut to 48 bits.
        Assert.Equal(0xFFFFFFFFFFFFL ^ 0x5DEECE66DL, Core.Util.Random.initialScramble(-1));
        long a = Core.Util.Random.seedUniquifier();
        long b = Core.Util.Random.seedUniquifier();
        // Compares two successive values, since the first may depend on earlier calls in the
        // process. The product is meant to wrap around.
        Assert.Equal(unchecked(a * 181783497276652981L), b);
    }

    static string Draw(Core.Util.Random r)
    {
        // ToArray makes the draws happen here; a lazy query would run only when the string is
        // built, after the later calls had advanced the generator.
        var ints = Enumerable.Range(0, 3).Select(_ => r.nextInt()).ToArray();
        // The powers of two and the other bounds take different paths in the usual algorithm. With
        // 2^30+1 nearly half of the 31-bit draws are rejected and drawn again, so three in a row
        // make a retry likely.
        int[] bounds = { 10, 1, 16, 1000, 7, int.MaxValue, 1 << 30, (1 << 30) + 1, (1 << 30) + 1, (1 << 30) + 1 };
        var bounded = bounds.Select(n => r.nextInt(n)).ToArray();
        long l = r.nextLong();
        bool b = r.nextBoolean();
        int f = BitConverter.SingleToInt32Bits(r.nextFloat());
        long d = BitConverter.DoubleToInt64Bits(r.nextDouble());
        // Floating-point values are written as their bits, which makes the comparison exact, and
        // the boolean is spelled out because bool.ToString would give a capital letter.
        return $"{string.Join(' ', ints)} | {string.Join(' ', bounded)} | {l} {(b ? "true" : "false")} {f} {d}";
    }
}
