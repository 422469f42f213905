using System.Text;

namespace Stagehand.Engine.UI;

/// <summary>
/// Text already in display form: lines that right-to-left modules wrote in visual order (presentation
/// forms, or letters no presentation form names) as a whole-line left-to-right override (U+202D … U+202C). Labels turn such a line back into logical
/// text before shaping, so it is shaped and ordered exactly as the plain text it came from; drawn as
/// given it would be joined twice and read backwards.
/// </summary>
public static class DisplayForm
{
    const char LRO = '\u202D', PDF = '\u202C';

    /// <summary>True when a line of <paramref name="text"/> is a whole-line override holding Arabic letters or presentation forms.</summary>
    public static bool Contains(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf(LRO) < 0) return false;
        foreach (var line in text.Split('\n'))
            if (IsDisplayLine(line)) return true;
        return false;
    }

    static bool IsDisplayLine(string l)
    {
        if (l.Length < 3 || l[0] != LRO || l[^1] != PDF) return false;
        foreach (char c in l) if (IsPresentationForm(c) || (c >= '\u0600' && c <= '\u06FF' && !char.IsDigit(c))) return true;
        return false;
    }

    /// <summary>
    /// <paramref name="text"/> with every display-form line back in logical order: reversed letter by
    /// letter (marks stay on their letter), left-to-right words and numbers kept as they read, mirrored
    /// brackets turned back, presentation forms replaced by the letters they show. Other lines are unchanged.
    /// </summary>
    public static string ToLogical(string text)
    {
        if (!Contains(text)) return text;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (IsDisplayLine(l)) lines[i] = Line(l.AsSpan(1, l.Length - 2));
        }
        return string.Join('\n', lines);
    }

    static string Line(ReadOnlySpan<char> d)
    {
        // Letters with their marks, as drawn from the left.
        var clusters = new List<string>();
        for (int i = 0; i < d.Length; i++)
        {
            bool mark = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(d[i]) is System.Globalization.UnicodeCategory.NonSpacingMark;
            string unit = char.IsHighSurrogate(d[i]) && i + 1 < d.Length ? d.Slice(i++, 2).ToString() : d[i].ToString();
            if (mark && clusters.Count > 0) clusters[^1] += unit; else clusters.Add(unit);
        }
        clusters.Reverse();
        // Left-to-right spans (from a Latin letter or digit to the last before the next right-to-left letter) read forwards again.
        var ltr = new bool[clusters.Count];
        int k = 0;
        while (k < clusters.Count)
        {
            if (!IsLtr(clusters[k][0])) { k++; continue; }
            int end = k, j = k;
            while (j < clusters.Count && !IsRtl(clusters[j][0])) { if (IsLtr(clusters[j][0])) end = j; j++; }
            clusters.Reverse(k, end - k + 1);
            for (int m = k; m <= end; m++) ltr[m] = true;
            k = end + 1;
        }
        var sb = new StringBuilder(d.Length + 4);
        for (int i = 0; i < clusters.Count; i++)
        {
            var c = clusters[i];
            if (!ltr[i] && c.Length == 1) c = Mirror(c[0]).ToString();
            foreach (char ch in c) sb.Append(IsPresentationForm(ch) ? ch.ToString().Normalize(NormalizationForm.FormKC) : ch.ToString());
        }
        return sb.ToString();
    }

    static bool IsPresentationForm(char c) => (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFC');
    static bool IsRtl(char c) => (c >= '\u0590' && c <= '\u08FF' && !char.IsDigit(c)) || IsPresentationForm(c) || (c >= '\uFB1D' && c <= '\uFB4F');
    static bool IsLtr(char c) => char.IsDigit(c) || (char.IsLetter(c) && !IsRtl(c));

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
