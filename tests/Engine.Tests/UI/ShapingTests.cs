/*
 * Checks that TextShaping.Shape gives the same glyph ids, clusters, advances and offsets as the
 * output recorded in a tab-separated fixture. Samples hands out the first column as test names,
 * and the theory finds the row again by that name to get the font, the text and the expected
 * glyphs. Parse turns the last column into tuples whose field order must match the projection of
 * the shaped glyphs. A row whose font is not installed is skipped.
 */
using System.Text;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Shaping against HarfBuzz's own command-line output, recorded in Fixtures/hb-shape.txt.</summary>
public class ShapingTests
{
    static readonly string FontFolder = Font.HostFontFolder;

    public static TheoryData<string> Samples()
    {
        var data = new TheoryData<string>();
        foreach (var line in File.ReadAllLines(Fixture))
            if (!line.StartsWith('#')) data.Add(line.Split('\t')[0]);
        return data;
    }

    static string Fixture => Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "hb-shape.txt");

    [SkippableTheory]
    [MemberData(nameof(Samples))]
    public void Glyph_ids_advances_and_offsets_match_harfbuzz(string name)
    {
        var f = File.ReadAllLines(Fixture).Select(l => l.Split('\t')).First(p => p[0] == name);
        string fontPath = Path.IsPathRooted(f[1]) ? f[1] : Path.Combine(FontFolder, f[1]);
        Skip.IfNot(File.Exists(fontPath), $"font {fontPath} is not installed (Debian fonts-dejavu-core / fonts-lohit-deva)");
        var font = Font.Load(fontPath);
        string text = f[2];
        var want = Parse(f[3], text);
        var got = TextShaping.Shape(font, text).Select(g => (g.glyphId, g.cluster, g.xAdvance, g.xOffset, g.yOffset)).ToArray();
        Assert.Equal(want, got);
    }

    // "[gid=cluster@x,y+adv|...]" with UTF-8 byte clusters, turned into UTF-16 indices.
    static (int, int, int, int, int)[] Parse(string hb, string text)
    {
        // Maps the byte offset where each code point starts to its UTF-16 index: "éa" gives 0 to 0
        // and 2 to 1. A cluster that falls inside a code point has no key and throws.
        var byteToChar = new Dictionary<int, int>();
        int b = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byteToChar[b] = i;
            int n = char.IsSurrogatePair(text, i) ? 4 : Encoding.UTF8.GetByteCount(text[i].ToString());
            if (n == 4) i++;
            b += n;
        }
        return hb.Trim('[', ']').Split('|').Select(item =>
        {
            int eq = item.IndexOf('='), at = item.IndexOf('@'), plus = item.IndexOf('+');
            int gid = int.Parse(item[..eq]);
            // Without an @ part the cluster ends at the plus sign and both offsets stay 0.
            int cluster = int.Parse(item[(eq + 1)..(at >= 0 ? at : plus)]);
            int x = 0, y = 0;
            if (at >= 0) { var xy = item[(at + 1)..plus].Split(','); x = int.Parse(xy[0]); y = int.Parse(xy[1]); }
            return (gid, byteToChar[cluster], int.Parse(item[(plus + 1)..]), x, y);
        }).ToArray();
    }
}
