namespace Stagehand.Engine.Rendering;

/// <summary>
/// An RGBA32 texture kept on the CPU. Renderers upload it on first use and again whenever
/// <see cref="Version"/> changes (call <see cref="Apply"/> after editing <see cref="Pixels"/>).
/// </summary>
[SharedAsset]
public sealed class Texture2D : Texture
{
    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first, 4 bytes per pixel.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>; renderers re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("pixel data does not match the size");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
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

    /// <summary>A 1x1 white texture, shared (untextured quads draw with it).</summary>
    public static Texture2D whiteTexture { get; } = MakeWhite();

    static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { name = "white" };
        t.SetPixel(0, 0, Color.white);
        return t;
    }
}
