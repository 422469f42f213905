/// <summary>Integer bit operations for scripts.</summary>
public static class BitWaper
{
    /// <summary>The bitwise exclusive or of two 32-bit integers.</summary>
    public static int xor(int a, int b) => a ^ b;
}
