namespace Stagehand.Engine.UI;

/// <summary>
/// Where each row of a list starts along the scroll axis and which row lies at a distance: arithmetic
/// for rows of one length, a table of starts searched by halves for rows of their own lengths.
/// </summary>
internal sealed class RowPlacer
{
    int count;
    float length, gap, shortest;
    float[] starts = Array.Empty<float>();
    bool variable;

    /// <summary>Length of all rows with the gaps between them.</summary>
    public float total { get; private set; }

    public void Build(int n, float rowLength, float spacing, Func<int, float> lengthOf)
    {
        count = Math.Max(0, n);
        gap = MathF.Max(0, spacing);
        length = MathF.Max(0, rowLength);
        variable = lengthOf != null;
        if (!variable)
        {
            shortest = length;
            total = count == 0 ? 0 : count * length + (count - 1) * gap;
            return;
        }
        if (starts.Length < count + 1) starts = new float[count + 1];
        float at = 0;
        shortest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            starts[i] = at;
            float len = lengthOf(i);
            if (!float.IsFinite(len) || len < 0) len = 0;
            shortest = MathF.Min(shortest, len);
            at += len + gap;
        }
        starts[count] = at;
        total = count == 0 ? 0 : at - gap;
        if (count == 0) shortest = 0;
    }

    public float Start(int i) => variable ? starts[i] : i * (length + gap);

    public float Length(int i) => variable ? starts[i + 1] - starts[i] - gap : length;

    /// <summary>The row at <paramref name="pos"/> units from the first row's start, clamped to the rows.</summary>
    public int IndexAt(float pos)
    {
        if (count == 0) return 0;
        if (!variable)
        {
            float stride = length + gap;
            return stride <= 0 ? 0 : Math.Clamp((int)MathF.Floor(pos / stride), 0, count - 1);
        }
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= pos) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The most rows that a stretch of <paramref name="span"/> units can touch.</summary>
    public int MaxRowsIn(float span)
    {
        float stride = shortest + gap;
        if (stride <= 0) return count;
        double rows = Math.Ceiling(span / stride) + 1;
        return (int)Math.Min(count, rows);
    }
}
