namespace EndToEnd.Tests.Demo;

/// <summary>A window's pixels, top row first.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The share of the pixels in [x0, x1) x [y0, y1) that are <paramref name="what"/>.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> what)
    {
        long n = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
                if (what(At(x, y))) n++;
        return all == 0 ? 0 : (double)n / all;
    }

    /// <summary>The mean colour of [x0, x1) x [y0, y1).</summary>
    public (double r, double g, double b) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                var c = At(x, y);
                r += c.r; g += c.g; b += c.b;
            }
        return (r / all, g / all, b / all);
    }
}
