namespace Stagehand.Engine.Rendering;

/// <summary>
/// An RGBA32 texture with its pixels on the CPU. Renderers upload it on first use and again whenever
/// <see cref="Version"/> changes (call <see cref="Apply"/> after editing <see cref="Pixels"/>). One
/// that is not <see cref="isReadable"/> may give its CPU copy up once it is on the GPU. The engine's
/// own white-with-alpha textures (the glyph atlas) hold and upload one byte a pixel until something
/// reads <see cref="Pixels"/>.
/// </summary>
[SharedAsset]
public sealed class Texture2D : Texture
{
    public override int Width { get; }
    public override int Height { get; }
    byte[] pixels;
    // An alpha-only texture (white, coverage in alpha) keeps one byte a pixel until its RGBA pixels are asked for.
    byte[] alpha;

    /// <summary>
    /// Row-major RGBA bytes, top row first, 4 bytes per pixel. On a texture whose CPU copy was given up
    /// (see <see cref="isReadable"/>) the first read brings the pixels back from the GPU and keeps them.
    /// </summary>
    public byte[] Pixels => pixels ?? (alpha != null ? Widen() : Restore());

    /// <summary>
    /// Whether the CPU copy of the pixels is kept after upload. Textures made in code are readable;
    /// images loaded as assets are not, unless their entry says <c>"readable": true</c>. A window's
    /// renderer frees the copy of one that is not; reading its pixels (<see cref="GetPixel"/>, a mask's
    /// alpha test) still works, reading them back from the GPU once, which makes it readable again.
    /// </summary>
    public bool isReadable = true;

    /// <summary>Whether the pixels are held on the CPU now (false while an unreadable texture's are only on the GPU).</summary>
    public bool HasCpuPixels => pixels != null || alpha != null;
    /// <summary>Bumped by <see cref="Apply"/>; renderers re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; pixels = new byte[width * height * 4];
    }

    Texture2D(int width, int height, bool alphaOnly)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; alpha = new byte[width * height];
    }

    /// <summary>A white texture whose pixels differ only in alpha, one byte each (<see cref="Alpha"/>) until <see cref="Pixels"/> is read.</summary>
    internal static Texture2D AlphaOnly(int width, int height) => new(width, height, alphaOnly: true);

    /// <summary>The alpha of each pixel, top row first, while the texture is alpha-only; null once it holds RGBA pixels.</summary>
    internal byte[] Alpha => alpha;

    /// <summary>The alpha of one pixel, 0-255.</summary>
    internal byte AlphaAt(int x, int y) => alpha != null ? alpha[y * Width + x] : Pixels[(y * Width + x) * 4 + 3];

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException("pixel data does not match the size");
        Buffer.BlockCopy(rgba, 0, pixels, 0, rgba.Length);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (alpha != null) return Color.FromBytes(255, 255, 255, alpha[y * Width + x]);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Apply() => Version++;

    /// <summary>Lets the CPU copy go; the renderer calls it once the pixels are on a device that can read them back.</summary>
    internal void DropPixels() { if (alpha == null) pixels = null; }

    /// <summary>Takes back pixels read from the GPU (before the device copy is released, or when read).</summary>
    internal void RestorePixels(byte[] rgba) => pixels = rgba;

    // Someone asked for RGBA: the texture becomes an ordinary one for good (and is uploaded again as such).
    byte[] Widen()
    {
        var rgba = WhiteWithAlpha(alpha);
        pixels = rgba;
        alpha = null;
        Apply();
        return rgba;
    }

    internal static byte[] WhiteWithAlpha(ReadOnlySpan<byte> alpha)
    {
        var rgba = new byte[alpha.Length * 4];
        for (int i = 0, j = 0; i < alpha.Length; i++, j += 4)
        {
            rgba[j] = rgba[j + 1] = rgba[j + 2] = 255;
            rgba[j + 3] = alpha[i];
        }
        return rgba;
    }

    byte[] Restore()
    {
        var rgba = Renderer.ReadBack(this)
            ?? throw new InvalidOperationException($"the pixels of texture \"{name}\" are no longer on the GPU");
        pixels = rgba;
        isReadable = true;
        return rgba;
    }

    /// <summary>A 1x1 white texture, shared (untextured quads draw with it).</summary>
    public static Texture2D whiteTexture { get; } = MakeWhite();

    static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { name = "white" };
        t.SetPixel(0, 0, Color.white);
        return t;
    }
}
