namespace Stagehand.Engine.Rendering;

/// <summary>
/// An RGBA32 texture with its pixels on the CPU. Renderers upload it on first use and again whenever
/// <see cref="Version"/> changes (call <see cref="Apply"/> after editing <see cref="Pixels"/>). One
/// that is not <see cref="isReadable"/> may give its CPU copy up once it is on the GPU.
/// </summary>
[SharedAsset]
public sealed class Texture2D : Texture
{
    public override int Width { get; }
    public override int Height { get; }
    byte[] pixels;

    /// <summary>
    /// Row-major RGBA bytes, top row first, 4 bytes per pixel. On a texture whose CPU copy was given up
    /// (see <see cref="isReadable"/>) the first read brings the pixels back from the GPU and keeps them.
    /// </summary>
    public byte[] Pixels => pixels ?? Restore();

    /// <summary>
    /// Whether the CPU copy of the pixels is kept after upload. Textures made in code are readable;
    /// images loaded as assets are not, unless their entry says <c>"readable": true</c>. A window's
    /// renderer frees the copy of one that is not; reading its pixels (<see cref="GetPixel"/>, a mask's
    /// alpha test) still works, reading them back from the GPU once, which makes it readable again.
    /// </summary>
    public bool isReadable = true;

    /// <summary>Whether the pixels are held on the CPU now (false while an unreadable texture's are only on the GPU).</summary>
    public bool HasCpuPixels => pixels != null;
    /// <summary>Bumped by <see cref="Apply"/>; renderers re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; pixels = new byte[width * height * 4];
    }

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
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Apply() => Version++;

    /// <summary>Lets the CPU copy go; the renderer calls it once the pixels are on a device that can read them back.</summary>
    internal void DropPixels() => pixels = null;

    /// <summary>Takes back pixels read from the GPU (before the device copy is released, or when read).</summary>
    internal void RestorePixels(byte[] rgba) => pixels = rgba;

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
