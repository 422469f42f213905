using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.UI;
using RL = Raylib_cs;

namespace Stagehand.Engine.Codecs;

/// <summary>One glyph's coverage bitmap and where it sits: left bearing and top above the baseline, in pixels.</summary>
internal readonly ref struct GlyphBitmap
{
    public readonly ReadOnlySpan<byte> coverage;
    public readonly int width, height, left, top;
    public GlyphBitmap(ReadOnlySpan<byte> coverage, int width, int height, int left, int top)
    {
        this.coverage = coverage; this.width = width; this.height = height; this.left = left; this.top = top;
    }
}

/// <summary>
/// Rasterises single glyphs on the CPU with the font loader bundled in raylib's native library
/// (TrueType and CFF outlines, antialiased). Needs no window or GL context.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    static byte[] scratch = new byte[64 * 64];

    /// <summary>
    /// Renders <paramref name="codepoint"/> with the font scaled so that ascender minus descender is
    /// <paramref name="pixelHeight"/>. False for empty glyphs (spaces) and characters the font lacks.
    /// </summary>
    public static bool Render(FontFile font, int codepoint, int pixelHeight, out GlyphBitmap bitmap)
    {
        bitmap = default;
        RaylibSetup.Init();
        int cp = codepoint;
        RL.GlyphInfo* g;
        fixed (byte* data = font.data)
            g = RL.Raylib.LoadFontData(data, font.data.Length, pixelHeight, &cp, 1, RL.FontType.Default);
        if (g == null) return false;
        try
        {
            var img = g->Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
            int n = img.Width * img.Height;
            if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(scratch);
            // The loader measures offsetY from the top of the ascender line; turn it into height above the baseline.
            float scale = pixelHeight / (float)(font.ascender - font.descender);
            int ascentPx = (int)(font.ascender * scale);
            bitmap = new GlyphBitmap(scratch.AsSpan(0, n), img.Width, img.Height, g->OffsetX, ascentPx - g->OffsetY);
            return true;
        }
        finally { RL.Raylib.UnloadFontData(g, 1); }
    }
}
