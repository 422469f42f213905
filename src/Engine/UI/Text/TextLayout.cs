using System.Globalization;
using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>What a label asks of the layout.</summary>
internal struct TextSettings
{
    public Font font;
    public int fontSize;
    public FontStyle style;
    public Color color;
    public TextAnchor alignment;
    public bool wrap, truncate, richText;
    public float lineSpacing;
    /// <summary>Canvas scale: glyphs are rasterised at fontSize × scale pixels.</summary>
    public float scale;
}

/// <summary>
/// Lays out a label's text in pixels and emits one quad per glyph: rich-text runs, line breaks at spaces
/// and between ideographs (or anywhere inside a word too long for the line, never before a combining
/// mark), alignment, line spacing, faux bold and slanted italics. Buffers are shared and reused (main
/// thread only), so a steady frame allocates nothing.
/// </summary>
internal static class TextLayout
{
    struct LChar
    {
        public int cp;
        public Color color;
        public bool bold, italic;
        public int px;
        public Glyph glyph;
        public float advance;
        public bool space, breakBefore, newline;
    }

    static LChar[] chars = new LChar[256];
    static int count;
    static int[] lineStart = new int[16], lineEnd = new int[16];
    static float[] lineWidth = new float[16], lineBaseline = new float[16];
    static int lineCount;
    static readonly Color[] colorStack = new Color[16];
    static readonly int[] sizeStack = new int[16];

    /// <summary>Width and height of the laid-out text in canvas units.</summary>
    public static Vector2 Measure(string text, in TextSettings s, float width)
    {
        if (!Prepare(text, s)) return Vector2.Zero;
        BreakLines(s.wrap ? width * s.scale : float.PositiveInfinity);
        float lineH = PlaceLines(s, float.PositiveInfinity);
        float w = 0;
        for (int i = 0; i < lineCount; i++) w = MathF.Max(w, lineWidth[i]);
        return new Vector2(w / s.scale, lineH / s.scale);
    }

    /// <summary>Fills <paramref name="vh"/> with the glyph quads of <paramref name="text"/> inside <paramref name="rect"/> (local units).</summary>
    public static void Build(VertexHelper vh, string text, in TextSettings s, Rect rect)
    {
        vh.Clear();
        if (!Prepare(text, s)) return;
        float scale = s.scale;
        float rw = rect.width * scale, rh = rect.height * scale;
        BreakLines(s.wrap ? rw : float.PositiveInfinity);
        float total = PlaceLines(s, s.truncate ? rh : float.PositiveInfinity);

        int v = (int)s.alignment / 3, h = (int)s.alignment % 3;
        float top = v == 0 ? 0 : v == 1 ? (rh - total) * 0.5f : rh - total;
        float inv = 1f / scale;

        ulong pages = 0;
        for (int i = 0; i < count; i++)
            if (chars[i].glyph.hasBitmap) pages |= 1UL << Math.Min((int)chars[i].glyph.page, 63);

        for (int page = 0; page < 64 && pages != 0; page++)
        {
            if ((pages & (1UL << page)) == 0) continue;
            pages &= ~(1UL << page);
            vh.SetTexture(GlyphAtlas.GetPage(page));
            for (int l = 0; l < lineCount; l++)
            {
                float x = h == 0 ? 0 : h == 1 ? (rw - lineWidth[l]) * 0.5f : rw - lineWidth[l];
                float baseline = top + lineBaseline[l];
                for (int i = lineStart[l]; i < lineEnd[l]; i++)
                {
                    ref readonly var c = ref chars[i];
                    var g = c.glyph;
                    if (g.hasBitmap && g.page == page) EmitGlyph(vh, c, x, baseline, rect, inv);
                    x += c.advance;
                }
            }
        }
    }

    static void EmitGlyph(VertexHelper vh, in LChar c, float penX, float baseline, Rect rect, float inv)
    {
        var g = c.glyph;
        float x0 = MathF.Round(penX) + g.left, yTop = baseline - g.top;
        float x1 = x0 + g.width, yBottom = yTop + g.height;
        // Slant about the baseline: a point h pixels above it moves h/5 to the right.
        float slantTop = c.italic ? (baseline - yTop) * 0.2f : 0, slantBottom = c.italic ? (baseline - yBottom) * 0.2f : 0;
        int passes = c.bold ? 2 : 1;
        float boldShift = MathF.Max(1f, c.px / 18f);
        for (int p = 0; p < passes; p++)
        {
            float dx = p * boldShift;
            var bl = new Vector2(rect.xMin + (x0 + slantBottom + dx) * inv, rect.yMax - yBottom * inv);
            var tl = new Vector2(rect.xMin + (x0 + slantTop + dx) * inv, rect.yMax - yTop * inv);
            var tr = new Vector2(rect.xMin + (x1 + slantTop + dx) * inv, rect.yMax - yTop * inv);
            var br = new Vector2(rect.xMin + (x1 + slantBottom + dx) * inv, rect.yMax - yBottom * inv);
            vh.AddQuad(bl, tl, tr, br, new Vector2(g.u0, g.v1), new Vector2(g.u0, g.v0), new Vector2(g.u1, g.v0), new Vector2(g.u1, g.v1), c.color);
        }
    }

    // ---- characters ----

    static bool Prepare(string text, in TextSettings s)
    {
        count = 0;
        lineCount = 0;
        if (string.IsNullOrEmpty(text) || s.font == null || s.fontSize <= 0 || s.scale <= 0) return false;
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0, italicDepth = 0;
        bool baseBold = s.style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.style is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.richText)
            {
                var kind = RichTextParser.TryRead(text, i, out int len, out var col, out int size);
                if (kind != TagKind.None)
                {
                    switch (kind)
                    {
                        case TagKind.BoldOn: boldDepth++; break;
                        case TagKind.BoldOff: if (boldDepth > 0) boldDepth--; break;
                        case TagKind.ItalicOn: italicDepth++; break;
                        case TagKind.ItalicOff: if (italicDepth > 0) italicDepth--; break;
                        case TagKind.ColorOn: if (colorDepth < colorStack.Length) colorStack[colorDepth++] = col; break;
                        case TagKind.ColorOff: if (colorDepth > 0) colorDepth--; break;
                        case TagKind.SizeOn: if (sizeDepth < sizeStack.Length) sizeStack[sizeDepth++] = size; break;
                        case TagKind.SizeOff: if (sizeDepth > 0) sizeDepth--; break;
                    }
                    i += len - 1;
                    continue;
                }
            }
            if (ch == '\r') continue;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (count == chars.Length) Array.Resize(ref chars, count * 2);
            ref var c = ref chars[count++];
            c.cp = cp;
            c.color = colorDepth > 0 ? colorStack[colorDepth - 1] : s.color;
            c.bold = baseBold || boldDepth > 0;
            c.italic = baseItalic || italicDepth > 0;
            int units = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : s.fontSize;
            c.px = Math.Max(1, (int)MathF.Round(units * s.scale));
            c.newline = cp == '\n';
            c.space = cp == ' ' || cp == '\t' || cp == 0x3000;
            if (c.newline) { c.glyph = default; c.advance = 0; }
            else
            {
                c.glyph = s.font.GetGlyph(cp == '\t' ? ' ' : cp, c.px);
                c.advance = c.glyph.advance * (cp == '\t' ? 4 : 1) + (c.bold && !c.space ? MathF.Max(1f, c.px / 18f) : 0);
            }
        }
        for (int i = 0; i < count; i++) chars[i].breakBefore = i > 0 && CanBreakBetween(chars[i - 1], chars[i]);
        return count > 0;
    }

    static bool CanBreakBetween(in LChar prev, in LChar cur)
    {
        if (cur.space || IsCombining(cur.cp) || IsClosingPunct(cur.cp) || IsOpeningPunct(prev.cp)) return false;
        if (prev.space) return true;
        return IsBreakAnywhere(cur.cp) || IsBreakAnywhere(prev.cp);
    }

    // Scripts written without spaces between words: lines may break between any two of their characters.
    static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF) || (cp >= 0x0E00 && cp <= 0x0E7F);

    static bool IsCombining(int cp)
    {
        if (cp < 0x300) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    static bool IsClosingPunct(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '…' or 'ー'
            or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' or '／' => true,
        _ => false,
    };

    static bool IsOpeningPunct(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '(' or '[' or '{';

    // ---- lines ----

    static void BreakLines(float maxWidth)
    {
        lineCount = 0;
        int start = 0;
        float x = 0;
        int i = 0;
        while (i < count)
        {
            ref var c = ref chars[i];
            if (c.newline)
            {
                AddLine(start, i);
                start = i + 1; x = 0; i++;
                continue;
            }
            if (x + c.advance > maxWidth && i > start && !c.space)
            {
                int at = -1;
                for (int k = i; k > start; k--) if (chars[k].breakBefore) { at = k; break; }
                if (at < 0)
                {
                    // No break opportunity: cut the word, keeping combining marks with their base.
                    at = i;
                    while (at > start + 1 && IsCombining(chars[at].cp)) at--;
                }
                AddLine(start, at);
                start = at;
                while (start < count && chars[start].space) start++;
                x = 0;
                i = start;
                continue;
            }
            x += c.advance;
            i++;
        }
        AddLine(start, count);
    }

    static void AddLine(int start, int end)
    {
        if (lineCount == lineStart.Length)
        {
            int n = lineCount * 2;
            Array.Resize(ref lineStart, n); Array.Resize(ref lineEnd, n);
            Array.Resize(ref lineWidth, n); Array.Resize(ref lineBaseline, n);
        }
        int e = end;
        while (e > start && chars[e - 1].space) e--;
        float w = 0;
        for (int k = start; k < e; k++) w += chars[k].advance;
        lineStart[lineCount] = start;
        lineEnd[lineCount] = e;
        lineWidth[lineCount] = w;
        lineCount++;
    }

    /// <summary>Sets each line's baseline (pixels from the top); drops lines below <paramref name="maxHeight"/> but the first. Answers the height used.</summary>
    static float PlaceLines(in TextSettings s, float maxHeight)
    {
        var font = s.font;
        float y = 0, used = 0;
        int basePx = Math.Max(1, (int)MathF.Round(s.fontSize * s.scale));
        int kept = 0;
        for (int l = 0; l < lineCount; l++)
        {
            int px = 0;
            for (int k = lineStart[l]; k < lineEnd[l]; k++) px = Math.Max(px, chars[k].px);
            if (px == 0) px = basePx;
            float ascent = font.Ascent(px), height = font.LineHeight(px);
            // Baselines sit one line height times the spacing apart.
            float baseline = l == 0 ? ascent : y + ascent + (s.lineSpacing - 1f) * height;
            float bottom = baseline + (height - ascent);
            if (l > 0 && bottom > maxHeight + 0.5f) break;
            lineBaseline[l] = baseline;
            y = bottom;
            used = bottom;
            kept = l + 1;
        }
        lineCount = kept;
        return used;
    }
}
