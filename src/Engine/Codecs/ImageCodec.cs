using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using RL = Raylib_cs;

namespace Stagehand.Engine.Codecs;

/// <summary>
/// PNG and JPEG files to and from <see cref="Texture2D"/>, on the CPU: no window or GL needed.
/// Bytes that are not a readable PNG or JPEG raise <see cref="InvalidDataException"/>.
/// </summary>
public static class ImageCodec
{
    static readonly byte[] pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG or JPEG file's bytes into an RGBA texture (top row first).</summary>
    public static unsafe Texture2D DecodeImage(byte[] pngOrJpg)
    {
        ArgumentNullException.ThrowIfNull(pngOrJpg);
        string type = Sniff(pngOrJpg);
        if (type == null)
            throw new InvalidDataException($"not a PNG or JPEG image ({pngOrJpg.Length} bytes, starting {Hex(pngOrJpg)})");

        RaylibSetup.Init();
        var image = RL.Raylib.LoadImageFromMemory(type, pngOrJpg);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) RL.Raylib.UnloadImage(image);
            throw new InvalidDataException($"the {type[1..].ToUpperInvariant()} image is damaged or of an unsupported kind ({pngOrJpg.Length} bytes)");
        }
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != RL.PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidDataException($"the {type[1..].ToUpperInvariant()} image has a pixel format that cannot be converted");
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return new Texture2D(image.Width, image.Height, pixels.ToArray());
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>Encodes <paramref name="texture"/>'s pixels (with alpha) as a PNG file's bytes.</summary>
    public static unsafe byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RaylibSetup.Init();
        int size = 0;
        byte* png;
        fixed (byte* p = texture.Pixels)
        fixed (byte* ext = ".png\0"u8)
        {
            var image = new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            png = RL.Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        }
        if (png == null || size <= 0) throw new InvalidOperationException($"could not encode a {texture.Width}x{texture.Height} PNG");
        try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
        finally { RL.Raylib.MemFree(png); }
    }

    static string Sniff(byte[] b)
    {
        if (b.AsSpan().StartsWith(pngSignature)) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    static string Hex(byte[] b) => b.Length == 0 ? "(empty)" : Convert.ToHexString(b, 0, Math.Min(8, b.Length));
}
