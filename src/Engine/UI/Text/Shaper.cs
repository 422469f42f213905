using HB = HarfBuzzSharp;

namespace Stagehand.Engine.UI;

/// <summary>One shaped glyph in font units: the font's glyph id, where it goes, and the source character it came from.</summary>
internal struct ShapedGlyph
{
    public int glyph;
    public int cluster;
    public int xAdvance, xOffset, yOffset;
}

/// <summary>
/// Shapes runs of code points with HarfBuzz (joining, ligatures, mark placement, kerning) in font units.
/// One HarfBuzz font per <see cref="Font"/>, made on first use. Main thread only.
/// </summary>
internal static class Shaper
{
    static readonly HB.Buffer buffer = new();
    static ShapedGlyph[] output = new ShapedGlyph[256];
    static readonly HB.Language korean = new("ko"), japanese = new("ja"), chinese = new("zh"), english = new("en");

    /// <summary>
    /// Shapes <paramref name="cps"/>[start..start+length] in <paramref name="font"/>, the rest of
    /// <paramref name="cps"/> serving as context (so letters join across a colour change). Clusters are
    /// indices into <paramref name="cps"/>. Glyphs come in visual order: right to left runs reversed.
    /// </summary>
    public static ReadOnlySpan<ShapedGlyph> Shape(Font font, ReadOnlySpan<int> cps, int start, int length, bool rtl)
    {
        var hb = font.Harf;
        buffer.ClearContents();
        buffer.AddCodepoints(cps, start, length);
        buffer.GuessSegmentProperties();
        // A fixed language per script, so shaping never depends on the machine's locale.
        buffer.Language = buffer.Script == HB.Script.Hangul ? korean
            : buffer.Script == HB.Script.Hiragana || buffer.Script == HB.Script.Katakana ? japanese
            : buffer.Script == HB.Script.Han ? chinese : english;
        buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        hb.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var pos = buffer.GetGlyphPositionSpan();
        if (output.Length < infos.Length) output = new ShapedGlyph[Math.Max(infos.Length, output.Length * 2)];
        for (int i = 0; i < infos.Length; i++)
            output[i] = new ShapedGlyph
            {
                glyph = (int)infos[i].Codepoint, cluster = (int)infos[i].Cluster,
                xAdvance = pos[i].XAdvance, xOffset = pos[i].XOffset, yOffset = pos[i].YOffset,
            };
        return output.AsSpan(0, infos.Length);
    }
}
