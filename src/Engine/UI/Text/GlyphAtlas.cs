using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// The textures that rasterised glyphs of every font and size are packed into, white with the
/// glyph's coverage in alpha (one byte a pixel, on the CPU and, where the device has one-channel
/// textures, on the GPU), filled shelf by shelf and never evicted. The first page is
/// <see cref="FirstPageSize"/> pixels square (what a screen of text needs) and each later one twice
/// the size of the one before, up to <see cref="MaxPageSize"/>; a page keeps its size, so the UVs of
/// glyphs already placed stay valid. A page that received glyphs is marked changed at once; the
/// renderer re-sends it once, before it next draws. Main thread only.
/// </summary>
public static class GlyphAtlas
{
    public const int FirstPageSize = 512;
    /// <summary>The largest page; a glyph must fit in it (less a pixel of padding on each side).</summary>
    public const int MaxPageSize = 1024;
    const int Pad = 1;

    sealed class Page
    {
        public readonly Texture2D texture;
        public readonly int size;
        public int shelfX = Pad, shelfY = Pad, shelfHeight;
        public Page(int n, int size) { this.size = size; texture = Texture2D.AlphaOnly(size, size); texture.name = "glyphs-" + n; }
    }

    static readonly List<Page> pages = new();

    /// <summary>Pages in creation order.</summary>
    public static int PageCount => pages.Count;
    public static Texture2D GetPage(int index) => pages[index].texture;
    /// <summary>Width and height in pixels of page <paramref name="index"/> (glyph UVs are pixel positions over it).</summary>
    public static int PageSize(int index) => pages[index].size;

    /// <summary>Copies a coverage bitmap into a page; false when it cannot fit any page.</summary>
    internal static bool Add(int width, int height, ReadOnlySpan<byte> coverage, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (width <= 0 || height <= 0 || width > MaxPageSize - 2 * Pad || height > MaxPageSize - 2 * Pad) return false;
        if (pages.Count == 0 || !TryPlace(pages[^1], width, height, out x, out y))
        {
            int size = pages.Count == 0 ? FirstPageSize : Math.Min(MaxPageSize, pages[^1].size * 2);
            while (size < MaxPageSize && Math.Max(width, height) > size - 2 * Pad) size *= 2;
            pages.Add(new Page(pages.Count, size));
            if (!TryPlace(pages[^1], width, height, out x, out y)) return false;
        }
        page = pages.Count - 1;
        var p = pages[page];
        if (p.texture.Alpha is { } alpha)
        {
            for (int row = 0; row < height; row++)
                coverage.Slice(row * width, width).CopyTo(alpha.AsSpan((y + row) * p.size + x));
        }
        else
        {
            // Someone read the page's RGBA pixels, which made it an ordinary texture.
            var px = p.texture.Pixels;
            for (int row = 0; row < height; row++)
            {
                int dst = ((y + row) * p.size + x) * 4;
                var src = coverage.Slice(row * width, width);
                for (int col = 0; col < width; col++, dst += 4)
                {
                    px[dst] = 255; px[dst + 1] = 255; px[dst + 2] = 255; px[dst + 3] = src[col];
                }
            }
        }
        p.texture.Apply();
        return true;
    }

    static bool TryPlace(Page p, int w, int h, out int x, out int y)
    {
        if (p.shelfX + w + Pad > p.size)
        {
            p.shelfY += p.shelfHeight + Pad;
            p.shelfX = Pad;
            p.shelfHeight = 0;
        }
        if (p.shelfY + h + Pad > p.size) { x = y = 0; return false; }
        x = p.shelfX; y = p.shelfY;
        p.shelfX += w + Pad;
        p.shelfHeight = Math.Max(p.shelfHeight, h);
        return true;
    }
}
