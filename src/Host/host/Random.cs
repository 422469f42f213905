namespace Core.Util;

/// <summary>
/// Deterministic seeded generator for scripts: the published 48-bit linear congruential generator
/// (multiplier 0x5DEECE66D, addend 0xB) with its usual derived draws, so two generators given the
/// same seed yield the same sequence on every device and agree with other implementations of it.
/// </summary>
public class Random
{
    static readonly long multiplier = 0x5DEECE66DL;
    static readonly long addend = 0xBL;
    static readonly long mask = (1L << 48) - 1;
    static long seedUniquifierValue = 8682522807148012L;

    const double DoubleUnit = 1.0 / (1L << 53);
    const float FloatUnit = 1.0f / (1 << 24);

    long seed;

    /// <summary>A generator whose state is 0: every such generator yields the same sequence.</summary>
    public Random() { seed = 0; }

    /// <summary>A generator seeded with <paramref name="seed"/>.</summary>
    public Random(long seed) { this.seed = initialScramble(seed); }

    /// <summary>Restarts the sequence as a new generator seeded with <paramref name="seed"/> would.</summary>
    public void setSeed(long seed) { this.seed = initialScramble(seed); }

    public static long initialScramble(long seed) => (seed ^ multiplier) & mask;

    /// <summary>Advances the process-wide uniquifier and returns its new value.</summary>
    public static long seedUniquifier()
    {
        long current, next;
        do
        {
            current = Volatile.Read(ref seedUniquifierValue);
            next = unchecked(current * 181783497276652981L);
        } while (Interlocked.CompareExchange(ref seedUniquifierValue, next, current) != current);
        return next;
    }

    /// <summary>Advances the state and returns its top <paramref name="bits"/> of 48 bits.</summary>
    public int next(int bits)
    {
        seed = unchecked(seed * multiplier + addend) & mask;
        return (int)rightMove(seed, 48 - bits);
    }

    /// <summary>Logical (zero-filling) right shift of a 64-bit value.</summary>
    public static long rightMove(long value, int pos)
    {
        if (pos == 0) return value;
        return (long)((ulong)value >> 1 >> ((pos - 1) & 63));
    }

    public int nextInt() => next(32);

    /// <summary>Uniform integer in 0..n-1 for n &gt; 0.</summary>
    public int nextInt(int n)
    {
        if ((n & -n) == n) return (int)((n * (long)next(31)) >> 31);
        int r, v;
        do
        {
            r = next(31);
            v = r % n;
        } while (unchecked(r - v + (n - 1)) < 0);
        return v;
    }

    public long nextLong() => unchecked(((long)next(32) << 32) + next(32));

    public bool nextBoolean() => next(1) != 0;

    /// <summary>Single-precision value in [0, 1).</summary>
    public float nextFloat() => next(24) * FloatUnit;

    /// <summary>Double in [0, 1).</summary>
    public double nextDouble() => unchecked(((long)next(26) << 27) + next(27)) * DoubleUnit;
}
