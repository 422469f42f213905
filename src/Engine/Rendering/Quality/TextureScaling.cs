namespace Stagehand.Engine.Rendering;

/// <summary>Box-filtered halving of textures, for uploads at a lower texture quality.</summary>
internal static class TextureScaling
{
    /// <summary>A copy of <paramref name="source"/> halved <paramref name="times"/> times (each side at least 1).</summary>
    public static Texture2D Halve(Texture2D source, int times)
    {
        var t = source;
        for (int n = 0; n < times && (t.Width > 1 || t.Height > 1); n++) t = HalveOnce(t);
        return t;
    }

    static Texture2D HalveOnce(Texture2D s)
    {
        int w = Math.Max(1, s.Width / 2), h = Math.Max(1, s.Height / 2);
        var d = new Texture2D(w, h);
        var src = s.Pixels; var dst = d.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(x * 2, s.Width - 1), x1 = Math.Min(x * 2 + 1, s.Width - 1);
                int y0 = Math.Min(y * 2, s.Height - 1), y1 = Math.Min(y * 2 + 1, s.Height - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = src[(y0 * s.Width + x0) * 4 + c] + src[(y0 * s.Width + x1) * 4 + c] + src[(y1 * s.Width + x0) * 4 + c] + src[(y1 * s.Width + x1) * 4 + c];
                    dst[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        return d;
    }
}
