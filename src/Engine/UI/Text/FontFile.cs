/*
 * Reads font tables straight out of the file's bytes, which stay in one array, and keeps just
 * offsets and a few header values. The constructor walks the table directory, rejects what it
 * can't use with an InvalidDataException that names the font and reason, and settles on one
 * character map. After that nothing changes: GlyphIndex searches the chosen map, and Advance looks
 * up the width of the glyph it returns. Font multiplies these font units by its scale to get
 * pixels.
 */
using System.Buffers.Binary;

namespace Stagehand.Engine.UI;

/// <summary>
/// The parts of a TrueType/OpenType file that layout needs, read without rasterising anything:
/// character map (formats 4 and 12), units per em, vertical metrics and advance widths.
/// Outlines (TrueType or CFF) are left to the rasteriser.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// The caller's own array, not a copy. The stored offsets point into it and Font.Harf pins it
    /// for HarfBuzz, so its contents must not change after construction.
    /// </summary>
    public readonly byte[] data;
    public readonly int unitsPerEm;
    public readonly int ascender, descender, lineGap;
    readonly int numHMetrics, hmtxOffset, numGlyphs;
    /// <summary>
    /// The offset counts from the start of the file. After construction the format is 4 or 12, as
    /// PickCmap scores no other.
    /// </summary>
    readonly int cmapOffset, cmapFormat;

    public FontFile(byte[] bytes, string origin)
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (bytes.Length < 12) throw Bad(origin, "file is too short");
        uint version = U32(0);
        if (version == 0x74746366) throw Bad(origin, "font collections (.ttc) are not supported; extract one font (.ttf or .otf) from it");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) throw Bad(origin, "not a TrueType or OpenType font");
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > bytes.Length) throw Bad(origin, "table directory is cut short");
            uint tag = U32(rec);
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            // An offset or length above int.MaxValue turns negative in the cast and is caught
            // here; the sum is taken as long so it can't wrap. Tables that aren't used below are
            // checked too.
            if (off < 0 || len < 0 || (long)off + len > bytes.Length) throw Bad(origin, "a table lies outside the file");
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x6D617870: maxp = off; break; // maxp
                case 0x636D6170: cmap = off; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw Bad(origin, "a required table (head, hhea, hmtx, maxp or cmap) is missing");
        unitsPerEm = U16(head + 18);
        if (unitsPerEm == 0) throw Bad(origin, "units per em is zero");
        // Signed: a descender below the baseline is negative, so Font gets the full height as
        // ascender minus descender.
        ascender = I16(hhea + 4);
        descender = I16(hhea + 6);
        lineGap = I16(hhea + 8);
        numHMetrics = U16(hhea + 34);
        hmtxOffset = hmtx;
        numGlyphs = U16(maxp + 4);
        // Each full entry takes four bytes, of which Advance reads the first two. A count of zero
        // would give Advance an entry index of -1.
        if (numHMetrics == 0 || hmtx + numHMetrics * 4 > bytes.Length) throw Bad(origin, "horizontal metrics are missing");
        (cmapOffset, cmapFormat) = PickCmap(cmap);
        if (cmapOffset < 0) throw Bad(origin, "no Unicode character map");
        if (!CmapFits()) throw Bad(origin, "the character map is cut short");
    }

    static InvalidDataException Bad(string origin, string why) => new($"font {origin}: {why}");

    (int offset, int format) PickCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestScore = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > data.Length) break;
            int platform = U16(rec), encoding = U16(rec + 2);
            // The subtable offset is relative to the cmap table, not to the file.
            int sub = cmap + (int)U32(rec + 4);
            if (sub < 0 || sub + 4 > data.Length) continue;
            int format = U16(sub);
            // Format 12 outranks format 4 because it reaches characters above 0xFFFF. A font with
            // (3, 1, 4) and (3, 10, 12) scores 2 and 4, so the second wins in either order. A
            // score of 0 is never picked, and a tie keeps the earlier record.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (score > bestScore) { best = sub; bestFormat = format; bestScore = score; }
        }
        return (best, bestFormat);
    }

    /// <summary>
    /// Checks the fixed arrays once so that the searches in GlyphIndex can read them unchecked.
    /// Format 4 needs 16 bytes plus four arrays of segX2 bytes: three segments give segX2 = 6 and
    /// 40 bytes. The glyph array behind them isn't covered, hence the extra test in GlyphIndex.
    /// </summary>
    bool CmapFits()
    {
        int t = cmapOffset;
        if (cmapFormat == 12) return t + 16 <= data.Length && t + 16 + (long)U32(t + 12) * 12 <= data.Length;
        if (t + 14 > data.Length) return false;
        return t + 16 + 4L * U16(t + 6) <= data.Length;
    }

    /// <summary>The glyph index of <paramref name="codepoint"/>, or 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int t = cmapOffset;
        if (cmapFormat == 12)
        {
            int groups = (int)U32(t + 12);
            int lo = 0, hi = groups - 1;
            // The binary search relies on groups sorted by character without overlap. A group that
            // starts at 0x1F600 with glyph 500 gives 503 for 0x1F603.
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = t + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)codepoint - start));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segX2 = U16(t + 6);
        // Four parallel arrays follow each other; the extra 2 skips a padding word after the end
        // codes.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int l = 0, h = segX2 / 2 - 1;
        while (l <= h)
        {
            int m = (l + h) >> 1;
            int end = U16(ends + m * 2);
            if (codepoint > end) { l = m + 1; continue; }
            int start = U16(starts + m * 2);
            if (codepoint < start) { h = m - 1; continue; }
            int delta = I16(deltas + m * 2);
            int rangeAt = ranges + m * 2;
            int range = U16(rangeAt);
            // The mask makes the addition wrap at 16 bits, as the format requires: character 65
            // with delta -29 gives glyph 36.
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            // The range value counts bytes from its own position. With rangeAt 100, range 8 and
            // the third character of the segment, the glyph is read at 100 + 8 + 4 = 112.
            int gi = rangeAt + range + (codepoint - start) * 2;
            if (gi + 2 > data.Length) return 0;
            int glyph = U16(gi);
            // Zero means no glyph and must stay zero; adding the delta would turn it into some
            // other glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        if (glyph < 0 || glyph >= numGlyphs) glyph = 0;
        // Glyphs past the last full entry share its advance: with 3 entries, glyph 10 reads entry
        // 2.
        int i = Math.Min(glyph, numHMetrics - 1);
        return U16(hmtxOffset + i * 4);
    }

    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));
    int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    int I16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
}
