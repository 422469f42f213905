using System.Globalization;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The bidirectional algorithm against the Unicode conformance file (Debian package unicode-data).</summary>
public class BidiTests
{
    const string Conformance = "/usr/share/unicode/BidiCharacterTest.txt";

    [SkippableFact]
    public void Levels_and_visual_order_match_the_conformance_file()
    {
        Skip.IfNot(File.Exists(Conformance), $"{Conformance} is missing (apt-get install unicode-data)");
        Skip.If(Bidi.Unavailable != null, Bidi.Unavailable ?? "");
        int cases = 0;
        var failures = new List<string>();
        foreach (var line in File.ReadLines(Conformance))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var cps = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, NumberStyles.HexNumber)).ToArray();
            byte dir = f[1] switch { "0" => 0, "1" => 1, _ => Bidi.Auto };
            var want = f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var levels = new byte[cps.Length];
            byte para = Bidi.Levels(cps, dir, levels);
            cases++;
            var kept = Enumerable.Range(0, cps.Length).Where(i => want[i] != "x").ToArray();
            bool ok = para == byte.Parse(f[2]) && kept.All(i => levels[i] == byte.Parse(want[i]));
            var order = new int[kept.Length];
            Bidi.VisualOrder(kept.Select(i => levels[i]).ToArray(), order);
            ok &= string.Join(' ', order.Select(k => kept[k])) == f[4].Trim();
            if (!ok) failures.Add(line);
        }
        Assert.True(cases > 90000, $"only {cases} cases read");
        // ICU differs from the file on a few lines (PDF closing an embedding next to an isolate; a mark
        // after a bracket pair; more nested brackets than its stack holds): those are listed, all others must agree.
        var known = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "bidi-known-differences.txt")).Where(l => l.Length > 0 && l[0] != '#').ToHashSet();
        var unexplained = failures.Where(l => !known.Contains(l)).ToList();
        Assert.True(unexplained.Count == 0, $"{unexplained.Count} of {cases} cases differ, first: \n{string.Join('\n', unexplained.Take(10))}");
    }

    [Theory]
    [InlineData("abc", 0, "0 0 0")]
    [InlineData("\u05D0\u05D1 12", 2, "1 1 1 2 2")]
    [InlineData("ab \u05D0\u05D1", 2, "0 0 0 1 1")]
    [InlineData("\u202D\u0627\u0628\u202C", 1, "x 2 2 x")]
    public void Levels_of_short_lines(string text, int dir, string levels)
    {
        var cps = text.Select(c => (int)c).ToArray();
        var got = new byte[cps.Length];
        Bidi.Levels(cps, dir == 2 ? Bidi.Auto : (byte)dir, got);
        // Controls removed by the algorithm have no level of their own.
        var kept = string.Join(' ', got.Select((l, i) => cps[i] is >= 0x202A and <= 0x202E ? "x" : l.ToString()));
        Assert.Equal(levels, kept);
    }
}
