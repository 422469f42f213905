namespace Stagehand.Engine.Rendering.Raylib;

/// <summary>
/// Makes a one-channel texture sample as white with its channel in alpha (a swizzle, core since
/// GL 3.3), so alpha-only pixels take a quarter of the memory of RGBA ones and draw the same.
/// </summary>
internal static unsafe class GlAlphaTexture
{
    const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
    static delegate* unmanaged<uint, uint, int, void> texParameteri;
    static bool looked;

    public static bool Available
    {
        get
        {
            if (!looked) { looked = true; texParameteri = (delegate* unmanaged<uint, uint, int, void>)GlEntryPoints.Find("glTexParameteri"); }
            return texParameteri != null;
        }
    }

    /// <summary>Swizzles the texture bound to the 2-D target of the active slot.</summary>
    public static void SwizzleBound()
    {
        texParameteri(Texture2D, SwizzleR, (int)One);
        texParameteri(Texture2D, SwizzleG, (int)One);
        texParameteri(Texture2D, SwizzleB, (int)One);
        texParameteri(Texture2D, SwizzleA, (int)Red);
    }
}
