namespace Stagehand.Engine.UI;

/// <summary>One glyph of a shaped string: the font's glyph id, the index (UTF-16) of the character it starts from, and its placement in font units.</summary>
public readonly record struct ShapedGlyphInfo(int glyphId, int cluster, int xAdvance, int xOffset, int yOffset);

/// <summary>
/// Shaping as labels do it, for tools and scripts that need glyphs or display-ordered text:
/// <see cref="Shape"/> gives HarfBuzz's glyphs of one run; <see cref="ToDisplayForm"/> turns logical
/// right-to-left text into the characters a left-to-right drawer would show. Main thread only.
/// </summary>
public static class TextShaping
{
    /// <summary>
    /// Shapes <paramref name="text"/> as one run in <paramref name="font"/>, right to left when its first
    /// strong character is; glyphs come in visual order, positions in font units. Lone surrogates shape
    /// as U+FFFD.
    /// </summary>
    public static ShapedGlyphInfo[] Shape(Font font, string text)
    {
        ArgumentNullException.ThrowIfNull(font);
        var (cps, utf16) = CodePoints(text ?? "");
        var levels = new byte[cps.Length];
        bool rtl = (Bidi.Levels(cps, Bidi.Auto, levels) & 1) == 1;
        var glyphs = Shaper.Shape(font, cps, 0, cps.Length, rtl);
        var result = new ShapedGlyphInfo[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++)
            result[i] = new ShapedGlyphInfo(glyphs[i].glyph, utf16[glyphs[i].cluster], glyphs[i].xAdvance, glyphs[i].xOffset, glyphs[i].yOffset);
        return result;
    }

    /// <summary>
    /// Each line of <paramref name="text"/> in display order for a drawer that neither shapes nor
    /// reorders: right-to-left runs shaped by HarfBuzz in <paramref name="font"/> (the host's fonts when
    /// null), their glyphs written back as the Arabic presentation forms that name them, in visual order
    /// with each mark after its letter; left-to-right runs (Latin words, digits) as they are. A glyph no
    /// presentation form names keeps its characters.
    /// </summary>
    public static string ToDisplayForm(string text, Font font = null)
    {
        font ??= Font.Default;
        if (string.IsNullOrEmpty(text) || font == null) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            DisplayLine(text.AsSpan(start, (nl < 0 ? text.Length : nl) - start), font, sb);
            if (nl < 0) break;
            sb.Append('\n');
            start = nl + 1;
        }
        return sb.ToString();
    }

    static void DisplayLine(ReadOnlySpan<char> line, Font font, System.Text.StringBuilder sb)
    {
        var (cps, _) = CodePoints(line.ToString());
        if (cps.Length == 0) return;
        var levels = new byte[cps.Length];
        Bidi.Levels(cps, Bidi.Auto, levels);
        var order = new int[cps.Length];
        Bidi.VisualOrder(levels, order);
        int k = 0;
        while (k < order.Length)
        {
            byte level = levels[order[k]];
            int j = k + 1;
            while (j < order.Length && levels[order[j]] == level) j++;
            if ((level & 1) == 0)
                for (int m = k; m < j; m++) sb.Append(char.ConvertFromUtf32(cps[order[m]]));
            else
            {
                // A right-to-left run shows its logical range reversed: order[j-1]..order[k].
                int a = order[j - 1], b = order[k];
                AppendShaped(cps, a, b - a + 1, font, sb);
            }
            k = j;
        }
    }

    static void AppendShaped(int[] cps, int start, int length, Font font, System.Text.StringBuilder sb)
    {
        var runFont = font.FontFor(cps[start]);
        var forms = runFont.PresentationForms;
        var glyphs = Shaper.Shape(runFont, cps, start, length, rtl: true).ToArray();
        int g = 0;
        var marks = new System.Text.StringBuilder();
        while (g < glyphs.Length)
        {
            int cluster = glyphs[g].cluster, e = g + 1;
            while (e < glyphs.Length && glyphs[e].cluster == cluster) e++;
            bool allNamed = true;
            for (int i = g; i < e; i++) allNamed &= forms.ContainsKey(glyphs[i].glyph);
            if (allNamed)
            {
                marks.Clear();
                for (int i = g; i < e; i++)
                {
                    int cp = forms[glyphs[i].glyph];
                    if (IsMark(cp)) marks.Insert(0, char.ConvertFromUtf32(cp)); else sb.Append(char.ConvertFromUtf32(cp));
                }
                sb.Append(marks);
            }
            else
            {
                // The cluster's characters, in the order a left-to-right drawer shows them: reversed, marks after their letter.
                int end = NextCluster(glyphs, cluster, start + length);
                marks.Clear();
                for (int c = end - 1; c >= cluster; c--)
                {
                    if (IsMark(cps[c])) marks.Insert(0, char.ConvertFromUtf32(cps[c]));
                    else { sb.Append(char.ConvertFromUtf32(Mirror(cps[c]))); sb.Append(marks); marks.Clear(); }
                }
                sb.Append(marks);
            }
            g = e;
        }
    }

    static int NextCluster(ShapedGlyph[] glyphs, int cluster, int end)
    {
        int next = end;
        foreach (var gl in glyphs) if (gl.cluster > cluster && gl.cluster < next) next = gl.cluster;
        return next;
    }

    static bool IsMark(int cp) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => cp,
    };

    internal static (int[] cps, int[] utf16) CodePoints(string text)
    {
        var cps = new List<int>(text.Length);
        var at = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            at.Add(i);
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cps.Add(char.ConvertToUtf32(ch, text[++i]));
            else cps.Add(char.IsSurrogate(ch) ? 0xFFFD : ch);
        }
        return (cps.ToArray(), at.ToArray());
    }
}
