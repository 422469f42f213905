/*
 * Turns a glyph id into a coverage bitmap in three passes. Render has HarfBuzz walk the outline,
 * and the callbacks flatten it into line segments in a shared list; Line then adds each segment's
 * signed area to an accumulation buffer, and a running sum over that buffer gives the bytes. The
 * pen, segment list and buffers are static and reused by each call, so calls must not overlap.
 * Font.GetShapedGlyph copies the coverage into the atlas before it asks for another glyph.
 */
using System.Runtime.InteropServices;
using HB = HarfBuzzSharp;

using Stagehand.Engine.Codecs;

namespace Stagehand.Engine.UI;

/// <summary>
/// Rasterises a glyph by its id (shaped glyphs such as joined Arabic forms have no character of their
/// own): HarfBuzz hands the outline, which is filled here with exact area coverage (non-zero winding).
/// Needs no window. Main thread only.
/// </summary>
internal static unsafe class GlyphOutline
{
    /// <summary>
    /// Native entry points called directly. The callback parameters must keep this order: draw
    /// functions, draw data, draw state, coordinates, user data. User data and destroy are passed
    /// as 0 because the callbacks keep their state in static fields.
    /// </summary>
    [DllImport("libHarfBuzzSharp")] static extern nint hb_draw_funcs_create();
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_make_immutable(nint f);
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_set_move_to_func(nint f, delegate* unmanaged<nint, nint, nint, float, float, nint, void> fn, nint user, nint destroy);
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_set_line_to_func(nint f, delegate* unmanaged<nint, nint, nint, float, float, nint, void> fn, nint user, nint destroy);
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_set_quadratic_to_func(nint f, delegate* unmanaged<nint, nint, nint, float, float, float, float, nint, void> fn, nint user, nint destroy);
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_set_cubic_to_func(nint f, delegate* unmanaged<nint, nint, nint, float, float, float, float, float, float, nint, void> fn, nint user, nint destroy);
    [DllImport("libHarfBuzzSharp")] static extern void hb_draw_funcs_set_close_path_func(nint f, delegate* unmanaged<nint, nint, nint, nint, void> fn, nint user, nint destroy);
    [DllImport("libHarfBuzzSharp")] static extern void hb_font_draw_glyph(nint font, uint glyph, nint funcs, nint data);

    static readonly nint funcs;
    // The outline as line segments in font units, flattened as it is drawn.
    static float[] pts = new float[1024];
    /// <summary>
    /// Counts floats, not points: each segment takes four (x0, y0, x1, y1).
    /// </summary>
    static int npts;
    /// <summary>
    /// The pen position (cx, cy) and the start of the current contour (sx, sy), which Close returns
    /// to.
    /// </summary>
    static float cx, cy, sx, sy;
    static float flatten = 1;
    static float[] acc = new float[4096];
    static byte[] bitmap = new byte[4096];

    static GlyphOutline()
    {
        // The callbacks have to be set before the object is made immutable, since HarfBuzz ignores
        // later changes. They are pointers to static methods, so there is no delegate to keep
        // alive.
        funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, &MoveTo, 0, 0);
        hb_draw_funcs_set_line_to_func(funcs, &LineTo, 0, 0);
        hb_draw_funcs_set_quadratic_to_func(funcs, &QuadTo, 0, 0);
        hb_draw_funcs_set_cubic_to_func(funcs, &CubicTo, 0, 0);
        hb_draw_funcs_set_close_path_func(funcs, &Close, 0, 0);
        hb_draw_funcs_make_immutable(funcs);
    }

    /// <summary>
    /// Coverage of glyph <paramref name="glyph"/> at <paramref name="scale"/> pixels per font unit; false when
    /// it has no outline (a space). Left and top are the bitmap's offset from the pen on the baseline.
    /// </summary>
    public static bool Render(HB.Font font, int glyph, float scale, out GlyphBitmap bmp)
    {
        bmp = default;
        npts = 0;
        // Flattening tolerance of 0.35 pixel expressed in font units: at scale 0.02 it is 17.5
        // units. It must be set before the draw call, as the curve callbacks read it.
        flatten = 0.35f / MathF.Max(scale, 1e-6f);
        hb_font_draw_glyph(font.Handle, (uint)glyph, funcs, 0);
        if (npts < 4) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < npts; i += 2)
        {
            float x = pts[i] * scale, y = pts[i + 1] * scale;
            if (x < minX) minX = x; if (x > maxX) maxX = x;
            if (y < minY) minY = y; if (y > maxY) maxY = y;
        }
        int left = (int)MathF.Floor(minX), right = (int)MathF.Ceiling(maxX);
        int bottom = (int)MathF.Floor(minY), top = (int)MathF.Ceiling(maxY);
        // The extra column gives the area that spills to the right of an edge a cell in its own
        // row. An outline with no width or no height comes out as 1 here and is refused below.
        int w = right - left + 1, h = top - bottom + 1;
        if (w <= 1 || h <= 1 || w > 2048 || h > 2048) return false;
        int n = w * h;
        // The four spare cells matter on the last row: a vertical edge lying exactly on the right
        // bound also writes (a zero) one cell past the bitmap.
        if (acc.Length < n + 4) { acc = new float[n + 4]; bitmap = new byte[n + 4]; }
        Array.Clear(acc, 0, n + 4);
        // Pixel space: x right from the left edge, y down from the top edge.
        float ox = -left, oy = top;
        // Flips y, since font units go up and rows go down: with top 12, a point at height 10
        // lands at y = 2.
        for (int i = 0; i < npts; i += 4)
            Line(pts[i] * scale + ox, oy - pts[i + 1] * scale, pts[i + 2] * scale + ox, oy - pts[i + 3] * scale, w, h);
        float a = 0;
        for (int i = 0; i < n; i++)
        {
            // The sum isn't reset between rows: closed contours bring it back to about zero by
            // each row's end. Overlapping contours of the same direction add up to 2 and are
            // clamped to 1, while an inner contour of opposite direction cancels to 0 and leaves a
            // hole.
            a += acc[i];
            bitmap[i] = (byte)(MathF.Min(MathF.Abs(a), 1f) * 255f + 0.5f);
        }
        bmp = new GlyphBitmap(bitmap.AsSpan(0, n), w, h, left, top);
        return true;
    }

    static void Seg(float x0, float y0, float x1, float y1)
    {
        if (npts + 4 > pts.Length) Array.Resize(ref pts, pts.Length * 2);
        pts[npts++] = x0; pts[npts++] = y0; pts[npts++] = x1; pts[npts++] = y1;
    }

    [UnmanagedCallersOnly] static void MoveTo(nint f, nint d, nint st, float x, float y, nint u) { cx = sx = x; cy = sy = y; }
    [UnmanagedCallersOnly] static void LineTo(nint f, nint d, nint st, float x, float y, nint u) { Seg(cx, cy, x, y); cx = x; cy = y; }
    /// <summary>
    /// Adds the closing edge only when the pen is away from the start. An open contour would leave
    /// the running sum in Render non-zero and smear coverage along the rows.
    /// </summary>
    [UnmanagedCallersOnly] static void Close(nint f, nint d, nint st, nint u) { if (cx != sx || cy != sy) Seg(cx, cy, sx, sy); cx = sx; cy = sy; }

    [UnmanagedCallersOnly]
    static void QuadTo(nint f, nint d, nint st, float qx, float qy, float x, float y, nint u)
    {
        // Measures how far the control point bends the curve from a straight line. The error falls
        // with the square of the step count, hence the root: a bend of 1750 units at tolerance
        // 17.5 takes 10 steps, and a straight curve takes 1.
        float dd = MathF.Abs(cx - 2 * qx + x) + MathF.Abs(cy - 2 * qy + y);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / flatten)), 1, 64);
        float px = cx, py = cy;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, mt = 1 - t;
            float nx = mt * mt * cx + 2 * mt * t * qx + t * t * x, ny = mt * mt * cy + 2 * mt * t * qy + t * t * y;
            // The pen (cx, cy) is the curve's first point in the formula, so it must stay put
            // until the loop ends; px and py carry the previous point instead.
            Seg(px, py, nx, ny); px = nx; py = ny;
        }
        cx = x; cy = y;
    }

    [UnmanagedCallersOnly]
    static void CubicTo(nint f, nint d, nint st, float ax, float ay, float bx, float by, float x, float y, nint u)
    {
        // Same estimate as in QuadTo, summed over both groups of three neighbouring control
        // points.
        float dd = MathF.Abs(cx - 2 * ax + bx) + MathF.Abs(cy - 2 * ay + by) + MathF.Abs(ax - 2 * bx + x) + MathF.Abs(ay - 2 * by + y);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / flatten)), 1, 64);
        float px = cx, py = cy;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, mt = 1 - t;
            float nx = mt * mt * mt * cx + 3 * mt * mt * t * ax + 3 * mt * t * t * bx + t * t * t * x;
            float ny = mt * mt * mt * cy + 3 * mt * mt * t * ay + 3 * mt * t * t * by + t * t * t * y;
            Seg(px, py, nx, ny); px = nx; py = ny;
        }
        cx = x; cy = y;
    }

    // Signed area of the segment accumulated per pixel; a running sum along each row gives coverage.
    static void Line(float x0, float y0, float x1, float y1, int w, int h)
    {
        // A horizontal edge encloses no area, and skipping it also avoids dividing by zero below.
        if (MathF.Abs(y0 - y1) <= 1e-6f) return;
        float dir = 1;
        // Edges are walked downwards, and dir remembers the original direction so that the two
        // sides of a shape cancel.
        if (y0 > y1) { dir = -1; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int ys = Math.Max(0, (int)y0);
        if (y0 < 0) x -= y0 * dxdy;
        int ye = Math.Min(h, (int)MathF.Ceiling(y1));
        for (int y = ys; y < ye; y++)
        {
            int row = y * w;
            // The part of this row that the edge crosses: from y0 = 2.25, row 2 gets 0.75.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
            float xaf = MathF.Floor(xa);
            int xai = (int)xaf;
            float xbc = MathF.Ceiling(xb);
            int xbi = (int)xbc;
            if (xai < 0) xai = 0;
            // The edge stays within one pixel column here. Going from x = 3.2 to 3.6 over a full
            // row, xm is 0.4: cell 3 gets 0.6 and cell 4 gets 0.4, so the running sum covers pixel
            // 3 by 60% and those after it fully.
            if (xbi <= xai + 1)
            {
                float xm = 0.5f * (x + xnext) - xaf;
                acc[row + xai] += d - d * xm;
                acc[row + xai + 1] += d * xm;
            }
            else
            {
                // The edge crosses several columns, and its height is shared so that the parts add
                // up to d. From x = 0.5 to 2.5 with d = 1, s is 0.5 and the cells get 0.0625,
                // 0.4375, 0.4375 and 0.0625; summed, that is coverage 0.0625, 0.5, 0.9375 and then
                // 1.
                float s = 1f / (xb - xa);
                float x0f = xa - xaf;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = xb - xbc + 1;
                float am = 0.5f * s * x1f * x1f;
                acc[row + xai] += d * a0;
                if (xbi == xai + 2) acc[row + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (xbi - xai - 3) * s;
                    acc[row + xbi - 1] += d * (1 - a2 - am);
                }
                acc[row + xbi] += d * am;
            }
            x = xnext;
        }
    }
}
