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
    /// <summary>The label's shaped glyphs, reused while text and style are unchanged; null shapes every time.</summary>
    public ShapedText cache;
    /// <summary>Canvas scale: glyphs are rasterised at fontSize × scale pixels.</summary>
    public float scale;
}

/// <summary>
/// A label's shaped glyphs, kept by the label so that laying out the same text again (a move, a
/// resize, a measure by a layout group) shapes nothing. Valid while the text and the settings that
/// shaping reads are unchanged.
/// </summary>
internal sealed class ShapedText
{
    internal string text;
    internal Font font;
    internal int fontSize;
    internal FontStyle style;
    internal Color color;
    internal bool richText;
    internal float scale;
    internal TextLayout.LChar[] items = Array.Empty<TextLayout.LChar>();
    internal int count;
    /// <summary>Times the text was shaped (a layout that found it current adds nothing).</summary>
    internal int shapes;

    internal bool Matches(string t, in TextSettings s) =>
        ReferenceEquals(font, s.font) && fontSize == s.fontSize && style == s.style && color == s.color &&
        richText == s.richText && scale == s.scale && string.Equals(text, t, StringComparison.Ordinal);
}

/// <summary>
/// Lays out a label's text in pixels and emits one quad per glyph. The text is split into rich-text
/// runs, each paragraph gets its embedding levels from the bidirectional algorithm, runs of one level,
/// font and size are shaped by HarfBuzz (joining, ligatures, marks, kerning), lines break where the
/// Unicode line breaking rules allow (ICU, with its dictionaries for Thai; without ICU at spaces and
/// between ideographs), or anywhere inside a word too long for the line but never before a combining
/// mark, in logical order, and each line is drawn in visual order. Alignment, line spacing, faux bold
/// and slanted italics as before. Buffers are shared and reused (main thread only), so a steady frame
/// allocates nothing.
/// </summary>
internal static class TextLayout
{
    internal struct LChar
    {
        public int cp;
        public Color color;
        public bool bold, italic;
        public int px;
        public Glyph glyph;
        public float advance, dx, dy;
        public byte level;
        public bool space, breakBefore, newline;
        /// <summary>Index of the source character the glyph starts from (-1 for a line break).</summary>
        public int srcIndex;
    }

    // Source characters, before shaping.
    struct SChar
    {
        public int cp;
        public Color color;
        public bool bold, italic;
        public int px;
        public bool breakBefore;
    }

    static LChar[] work = new LChar[256];
    static LChar[] chars = work;
    static int count;
    static SChar[] src = new SChar[256];
    static int srcCount;
    static int[] shapeCps = new int[256];
    static byte[] levels = new byte[256];
    static int[] visual = new int[256];
    static byte[] lineLevels = new byte[256];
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
        OrderLines();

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
                for (int k = lineStart[l]; k < lineEnd[l]; k++)
                {
                    ref readonly var c = ref chars[visual[k]];
                    var g = c.glyph;
                    if (g.hasBitmap && g.page == page) EmitGlyph(vh, c, x + c.dx, baseline - c.dy, rect, inv);
                    x += c.advance;
                }
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with the caret stops of <paramref name="text"/> laid out in <paramref name="rect"/> (as <see cref="Build"/> places it).</summary>
    public static void Carets(string text, in TextSettings s, Rect rect, TextCarets into)
    {
        var plain = s;
        plain.cache = null;
        int v = (int)s.alignment / 3, h = (int)s.alignment % 3;
        float scale = s.scale > 0 ? s.scale : 1f, inv = 1f / scale;
        float rw = rect.width * scale, rh = rect.height * scale;
        if (!Prepare(text, plain))
        {
            into.Reset(0, 1);
            into.rtl = false;
            int px = Math.Max(1, (int)MathF.Round(s.fontSize * scale));
            float lh = s.font != null ? s.font.LineHeight(px) : px;
            float top0 = v == 0 ? 0 : v == 1 ? (rh - lh) * 0.5f : rh - lh;
            into.lineTop[0] = rect.yMax - top0 * inv;
            into.lineBottom[0] = rect.yMax - (top0 + lh) * inv;
            into.lineStart[0] = rect.xMin + (h == 0 ? 0 : h == 1 ? rw * 0.5f : rw) * inv;
            return;
        }
        BreakLines(s.wrap ? rw : float.PositiveInfinity);
        float total = PlaceLines(s, s.truncate ? rh : float.PositiveInfinity);
        OrderLines();
        float top = v == 0 ? 0 : v == 1 ? (rh - total) * 0.5f : rh - total;
        into.Reset(srcCount, lineCount);
        int firstBreak = 0;
        while (firstBreak < srcCount && src[firstBreak].cp != '\n') firstBreak++;
        if (levels.Length < srcCount) levels = new byte[src.Length];
        into.rtl = firstBreak > 0 && (Bidi.Levels(shapeCps.AsSpan(0, firstBreak), Bidi.Auto, levels.AsSpan(0, firstBreak)) & 1) == 1;

        for (int i = 0; i < srcCount; i++) { into.lead[i] = float.NaN; into.line[i] = -1; into.newline[i] = src[i].cp == '\n'; }
        var font = s.font;
        for (int l = 0; l < lineCount; l++)
        {
            float x = h == 0 ? 0 : h == 1 ? (rw - lineWidth[l]) * 0.5f : rw - lineWidth[l];
            into.lineStart[l] = rect.xMin + x * inv;
            float ascent = font.Ascent(Math.Max(1, (int)MathF.Round(s.fontSize * scale)));
            float height = font.LineHeight(Math.Max(1, (int)MathF.Round(s.fontSize * scale)));
            float baseline = top + lineBaseline[l];
            into.lineTop[l] = rect.yMax - (baseline - ascent) * inv;
            into.lineBottom[l] = rect.yMax - (baseline - ascent + height) * inv;
            for (int k = lineStart[l]; k < lineEnd[l]; k++)
            {
                ref readonly var c = ref chars[visual[k]];
                int si = c.srcIndex;
                if (si >= 0 && si < srcCount)
                {
                    bool rtl = (c.level & 1) == 1;
                    float a = rect.xMin + x * inv, b = rect.xMin + (x + c.advance) * inv;
                    if (float.IsNaN(into.lead[si])) { into.lead[si] = rtl ? b : a; into.trail[si] = rtl ? a : b; }
                    else if (rtl) into.trail[si] = MathF.Min(into.trail[si], a);
                    else into.trail[si] = MathF.Max(into.trail[si], b);
                    into.line[si] = l;
                }
                x += c.advance;
            }
        }
        // Characters no line drew (spaces at a line end, breaks, the tail of a ligature) follow the one before.
        int glyph = 0, lastLine = 0;
        for (int i = 0; i < srcCount; i++)
        {
            while (glyph < count && chars[glyph].srcIndex < i) glyph++;
            if (into.line[i] >= 0) { lastLine = into.line[i]; continue; }
            float adv = 0;
            bool rtl = false;
            if (glyph < count && chars[glyph].srcIndex == i) { adv = chars[glyph].advance * inv; rtl = (chars[glyph].level & 1) == 1; }
            float from = i > 0 && into.line[i - 1] == lastLine && !into.newline[i - 1] ? into.trail[i - 1] : into.lineStart[lastLine];
            into.line[i] = lastLine;
            into.lead[i] = from;
            into.trail[i] = into.newline[i] ? from : rtl ? from - adv : from + adv;
            if (into.newline[i]) lastLine = Math.Min(lastLine + 1, lineCount - 1);
        }
    }

    /// <summary>Glyphs of the last layout in drawing order, left to right and line by line (tests compare roads by them).</summary>
    internal static IEnumerable<(Font font, int px, float x, int line)> LastGlyphs()
    {
        OrderLines();
        for (int l = 0; l < lineCount; l++)
        {
            float x = 0;
            for (int k = lineStart[l]; k < lineEnd[l]; k++)
            {
                var c = chars[visual[k]];
                if (c.glyph.hasBitmap) yield return (c.glyph.source, c.px, x + c.dx, l);
                x += c.advance;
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
        chars = work;
        if (string.IsNullOrEmpty(text) || s.font == null || s.fontSize <= 0 || s.scale <= 0) return false;
        var cache = s.cache;
        if (cache != null && cache.Matches(text, s))
        {
            chars = cache.items;
            count = cache.count;
            return count > 0;
        }
        ReadSource(DisplayForm.ToLogical(text), s);
        Shape(s.font);
        if (cache != null)
        {
            cache.text = text; cache.font = s.font; cache.fontSize = s.fontSize; cache.style = s.style;
            cache.color = s.color; cache.richText = s.richText; cache.scale = s.scale;
            if (cache.items.Length < count) cache.items = new LChar[count];
            Array.Copy(work, cache.items, count);
            cache.count = count;
            cache.shapes++;
        }
        return count > 0;
    }

    static void ReadSource(string text, in TextSettings s)
    {
        srcCount = 0;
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
            else if (char.IsSurrogate(ch)) cp = 0xFFFD; // a lone half of a pair
            if (srcCount == src.Length) Array.Resize(ref src, srcCount * 2);
            ref var c = ref src[srcCount++];
            c.cp = cp;
            c.color = colorDepth > 0 ? colorStack[colorDepth - 1] : s.color;
            c.bold = baseBold || boldDepth > 0;
            c.italic = baseItalic || italicDepth > 0;
            int units = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : s.fontSize;
            c.px = Math.Max(1, (int)MathF.Round(units * s.scale));
        }
        if (LineBreaks.Available && srcCount > 1) IcuBreaks();
        else for (int i = 0; i < srcCount; i++) src[i].breakBefore = i > 0 && CanBreakBetween(src[i - 1].cp, src[i].cp);
    }

    static bool[] icuBreak = new bool[256];

    // Break opportunities by the Unicode rules; a space never starts a line, nor does a mark.
    static void IcuBreaks()
    {
        if (shapeCps.Length < srcCount) { shapeCps = new int[src.Length]; levels = new byte[src.Length]; }
        if (icuBreak.Length < srcCount) icuBreak = new bool[src.Length];
        for (int i = 0; i < srcCount; i++) shapeCps[i] = src[i].cp;
        LineBreaks.Find(shapeCps.AsSpan(0, srcCount), icuBreak);
        for (int i = 0; i < srcCount; i++) src[i].breakBefore = icuBreak[i] && !IsSpace(src[i].cp) && !IsCombining(src[i].cp);
    }

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    // Each paragraph: levels, then runs of one level, font, size and weight shaped together.
    static void Shape(Font baseFont)
    {
        if (shapeCps.Length < srcCount) { shapeCps = new int[src.Length]; levels = new byte[src.Length]; }
        for (int i = 0; i < srcCount; i++) shapeCps[i] = src[i].cp == '\t' ? ' ' : src[i].cp;
        int p = 0;
        while (p <= srcCount)
        {
            int e = p;
            while (e < srcCount && src[e].cp != '\n') e++;
            var para = shapeCps.AsSpan(p, e - p);
            byte paraLevel = Bidi.Levels(para, Bidi.Auto, levels.AsSpan(p, e - p));
            int r = p;
            Font prevFont = null;
            while (r < e)
            {
                Font font = RunFont(baseFont, r, prevFont);
                int q = r + 1;
                while (q < e && levels[q] == levels[r] && src[q].px == src[r].px && src[q].bold == src[r].bold && RunFont(baseFont, q, font) == font) q++;
                bool rtl = (levels[r] & 1) == 1;
                var glyphs = Shaper.Shape(font, para, r - p, q - r, rtl);
                float ppu = font.PixelsPerUnit(src[r].px);
                for (int k = 0; k < glyphs.Length; k++)
                {
                    var sg = glyphs[rtl ? glyphs.Length - 1 - k : k];
                    Add(p + sg.cluster, font, sg, ppu, levels[r]);
                }
                prevFont = font;
                r = q;
            }
            if (e == srcCount) break;
            if (count == work.Length) Array.Resize(ref work, count * 2);
            ref var nl = ref work[count++];
            nl = default;
            nl.cp = '\n';
            nl.newline = true;
            nl.level = paraLevel;
            nl.px = src[e].px;
            nl.srcIndex = -1;
            p = e + 1;
        }
        chars = work;
        // A break opportunity belongs to the first glyph of its character.
        int last = -1;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref work[i];
            if (c.newline) { last = -1; continue; }
            c.breakBefore = c.breakBefore && c.srcIndex != last;
            last = c.srcIndex;
        }
    }

    static Font RunFont(Font baseFont, int i, Font current)
    {
        int cp = src[i].cp;
        // Marks, joiners, spaces and controls stay in the run's font when it has them.
        if (current != null && (IsCombining(cp) || IsSpace(cp) || cp is 0x200C or 0x200D || (cp >= 0x200E && cp <= 0x206F) || cp is 0xFE0F or 0xFE0E))
            if (current.HasCharacter(cp) || !baseFont.FontFor(cp).HasCharacter(cp)) return current;
        return baseFont.FontFor(cp);
    }

    static void Add(int srcIndex, Font font, in ShapedGlyph sg, float ppu, byte level)
    {
        ref readonly var s = ref src[srcIndex];
        if (count == work.Length) Array.Resize(ref work, count * 2);
        ref var c = ref work[count++];
        c.cp = s.cp;
        c.color = s.color;
        c.bold = s.bold;
        c.italic = s.italic;
        c.px = s.px;
        c.level = level;
        c.newline = false;
        c.space = IsSpace(s.cp);
        c.breakBefore = s.breakBefore;
        // A glyph no font has draws nothing and keeps the advance of a space, so the text keeps its shape.
        if (sg.glyph == 0 && !font.HasCharacter(s.cp)) { c.glyph = default; c.advance = s.px * 0.5f; c.dx = c.dy = 0; }
        else
        {
            c.glyph = c.space ? new Glyph { source = font } : font.GetShapedGlyph(sg.glyph, s.px);
            c.advance = sg.xAdvance * ppu * (s.cp == '\t' ? 4 : 1) + (c.bold && !c.space && sg.xAdvance != 0 ? MathF.Max(1f, s.px / 18f) : 0);
            c.dx = sg.xOffset * ppu;
            c.dy = sg.yOffset * ppu;
        }
        c.srcIndex = srcIndex;
    }

    static bool CanBreakBetween(int prev, int cur)
    {
        if (IsSpace(cur) || IsCombining(cur) || IsClosingPunct(cur) || IsOpeningPunct(prev)) return false;
        if (IsSpace(prev)) return true;
        return IsBreakAnywhere(cur) || IsBreakAnywhere(prev);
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

    // Visual order of each line from its glyphs' embedding levels.
    static void OrderLines()
    {
        if (visual.Length < count) visual = new int[chars.Length];
        if (lineLevels.Length < count) lineLevels = new byte[chars.Length];
        for (int l = 0; l < lineCount; l++)
        {
            int a = lineStart[l], n = lineEnd[l] - a;
            bool mixed = false;
            for (int k = 0; k < n; k++) { lineLevels[k] = chars[a + k].level; mixed |= lineLevels[k] != 0; }
            var order = visual.AsSpan(a, n);
            if (!mixed) { for (int k = 0; k < n; k++) order[k] = a + k; continue; }
            Bidi.VisualOrder(lineLevels.AsSpan(0, n), order);
            for (int k = 0; k < n; k++) order[k] += a;
        }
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
