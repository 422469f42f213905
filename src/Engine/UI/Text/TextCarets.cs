namespace Stagehand.Engine.UI;

/// <summary>
/// Where a caret can stand in laid-out text, in the label's local units (y up): for every source
/// character (a code point; carriage returns are not characters) the x of its leading and trailing
/// edge and its line, and for every line its top, bottom and the x where an empty line starts.
/// Right-to-left characters lead on their right edge. Filled by <see cref="Text.GetCarets"/>.
/// </summary>
public sealed class TextCarets
{
    /// <summary>Characters laid out (code points).</summary>
    public int count { get; internal set; }
    internal float[] lead = new float[16], trail = new float[16];
    internal int[] line = new int[16];
    internal bool[] newline = new bool[16];
    /// <summary>Lines laid out (at least one).</summary>
    public int lineCount { get; internal set; }
    internal float[] lineTop = new float[4], lineBottom = new float[4], lineStart = new float[4];
    /// <summary>The first paragraph runs right to left.</summary>
    public bool rtl { get; internal set; }

    internal void Reset(int chars, int lines)
    {
        count = chars;
        if (lead.Length < chars)
        {
            int n = Math.Max(chars, lead.Length * 2);
            lead = new float[n]; trail = new float[n]; line = new int[n]; newline = new bool[n];
        }
        lineCount = Math.Max(1, lines);
        if (lineTop.Length < lineCount)
        {
            int n = Math.Max(lineCount, lineTop.Length * 2);
            lineTop = new float[n]; lineBottom = new float[n]; lineStart = new float[n];
        }
    }

    /// <summary>The caret before character <paramref name="index"/> (0 to <see cref="count"/>): its x and line.</summary>
    public (float x, int line) At(int index)
    {
        index = Math.Clamp(index, 0, count);
        if (index < count) return (lead[index], line[index]);
        if (count == 0) return (lineStart[0], 0);
        int l = line[count - 1];
        if (newline[count - 1])
        {
            l = Math.Min(l + 1, lineCount - 1);
            return (lineStart[l], l);
        }
        return (trail[count - 1], l);
    }

    /// <summary>The caret index on <paramref name="l"/> nearest to <paramref name="x"/>.</summary>
    public int Nearest(int l, float x)
    {
        l = Math.Clamp(l, 0, lineCount - 1);
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i <= count; i++)
        {
            var (cx, cl) = At(i);
            if (cl != l) continue;
            // The caret before a line break ends its line; the one after it starts the next.
            float d = MathF.Abs(cx - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best >= 0 ? best : count;
    }

    /// <summary>The line under <paramref name="y"/> (the nearest one above or below the text).</summary>
    public int LineAt(float y)
    {
        for (int l = 0; l < lineCount; l++)
            if (y >= lineBottom[l]) return l;
        return lineCount - 1;
    }
}
