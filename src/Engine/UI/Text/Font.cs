using Stagehand.Engine.Codecs;
using HB = HarfBuzzSharp;

namespace Stagehand.Engine.UI;

/// <summary>A glyph placed in the atlas: metrics in pixels at one size, and where its bitmap is.</summary>
internal struct Glyph
{
    public float advance;
    public short left, top, width, height;
    public short page;
    public bool hasBitmap;
    public float u0, v0, u1, v1;
    /// <summary>The font that supplied the glyph (this font or a fallback); null when none had it.</summary>
    public Font source;
}

/// <summary>
/// A TrueType or OpenType font (.ttf / .otf, TrueType or CFF outlines) drawn at any size. Glyphs are
/// rasterised on first use at each pixel size and packed into the shared <see cref="GlyphAtlas"/>.
/// A character the font lacks is taken from <see cref="fallbacks"/>, then from the host fonts
/// (<see cref="HostFonts"/>), so any script's text shows. Sizes are em sizes in pixels.
/// Load with <see cref="Load"/> or <see cref="FromBytes"/>; the host's own fonts come from
/// <see cref="Default"/>. Main thread only.
/// </summary>
[SharedAsset]
public sealed class Font
{
    const int MaxPixelSize = 512;
    static readonly List<Font> hostFonts = new();
    static bool hostLoaded;
    static string hostFolder;

    internal readonly FontFile file;
    readonly Dictionary<long, Glyph> glyphs = new();
    readonly Dictionary<int, bool> coverage = new();
    readonly Dictionary<long, Glyph> shapedGlyphs = new();
    HB.Font harf;
    HB.Blob harfBlob;
    HB.Face harfFace;
    Dictionary<int, int> presentationForms;

    /// <summary>The font's name (file name without extension, or the name given).</summary>
    public string name;
    /// <summary>Fonts asked, in order, for characters this one lacks (before the host fonts).</summary>
    public readonly List<Font> fallbacks = new();

    Font(byte[] data, string name)
    {
        file = new FontFile(data, name);
        this.name = name;
    }

    /// <summary>Reads a font file; a missing or malformed file throws with the reason.</summary>
    public static Font Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"font file not found: {path}", path);
        return new Font(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A font from the bytes of a .ttf or .otf file (for example an asset from a bundle).</summary>
    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(data, name ?? "font");
    }

    /// <summary>True when this font itself has a glyph for the character (fallbacks not asked).</summary>
    public bool HasCharacter(int codepoint)
    {
        if (coverage.TryGetValue(codepoint, out bool has)) return has;
        has = file.GlyphIndex(codepoint) != 0;
        coverage[codepoint] = has;
        return has;
    }

    /// <summary>Distance from the baseline to the top of the line, in pixels at <paramref name="size"/>.</summary>
    public float Ascent(int size) => file.ascender * Scale(size);
    /// <summary>Distance from one baseline to the next (before line spacing), in pixels at <paramref name="size"/>.</summary>
    public float LineHeight(int size) => (file.ascender - file.descender + file.lineGap) * Scale(size);

    /// <summary>The pixel height the rasteriser is asked for, so that the em comes out close to <paramref name="size"/>.</summary>
    int RasterHeight(int size) => Math.Max(1, (int)MathF.Round(size * (file.ascender - file.descender) / (float)file.unitsPerEm));
    internal float Scale(int size) => RasterHeight(size) / (float)(file.ascender - file.descender);

    // ---- glyphs ----

    /// <summary>The glyph for a character at a size, rasterised on first use, from this font or its fallbacks.</summary>
    internal Glyph GetGlyph(int codepoint, int size)
    {
        size = Math.Clamp(size, 1, MaxPixelSize);
        long key = ((long)size << 21) | (uint)(codepoint & 0x1FFFFF);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Resolve(codepoint, size);
        glyphs[key] = g;
        return g;
    }

    Glyph Resolve(int codepoint, int size)
    {
        if (HasCharacter(codepoint)) return Build(codepoint, size);
        foreach (var f in fallbacks)
            if (f != null && f != this && f.HasCharacter(codepoint)) return f.OwnGlyph(codepoint, size);
        foreach (var f in LoadedHostFonts)
            if (f != this && f.HasCharacter(codepoint)) return f.OwnGlyph(codepoint, size);
        // Nobody has it: keep the advance of a space so the text keeps its shape.
        return new Glyph { advance = size * 0.5f };
    }

    Glyph OwnGlyph(int codepoint, int size)
    {
        long key = ((long)size << 21) | (uint)(codepoint & 0x1FFFFF);
        if (!glyphs.TryGetValue(key, out var g)) glyphs[key] = g = Build(codepoint, size);
        return g;
    }

    Glyph Build(int codepoint, int size)
    {
        float scale = Scale(size);
        var g = new Glyph { advance = file.Advance(file.GlyphIndex(codepoint)) * scale, source = this };
        if (codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint)) return g;
        if (!GlyphRasterizer.Render(file, codepoint, RasterHeight(size), out var bmp)) return g;
        if (!bmp.coverage.ContainsAnyExcept((byte)0)) return g;
        if (!GlyphAtlas.Add(bmp.width, bmp.height, bmp.coverage, out int page, out int x, out int y)) return g;
        float inv = 1f / GlyphAtlas.PageSize(page);
        g.hasBitmap = true;
        g.page = (short)page;
        g.left = (short)bmp.left; g.top = (short)bmp.top; g.width = (short)bmp.width; g.height = (short)bmp.height;
        g.u0 = x * inv; g.v0 = y * inv; g.u1 = (x + bmp.width) * inv; g.v1 = (y + bmp.height) * inv;
        return g;
    }

    // ---- shaped glyphs ----

    /// <summary>The HarfBuzz font over this file, at one unit per font unit.</summary>
    internal HB.Font Harf
    {
        get
        {
            if (harf != null) return harf;
            // The file's bytes stay pinned for the process: a blob that calls back into managed code to
            // release them would be called from a finaliser at exit.
            var pin = System.Runtime.InteropServices.GCHandle.Alloc(file.data, System.Runtime.InteropServices.GCHandleType.Pinned);
            harfBlob = new HB.Blob(pin.AddrOfPinnedObject(), file.data.Length, HB.MemoryMode.ReadOnly);
            harfFace = new HB.Face(harfBlob, 0);
            harf = new HB.Font(harfFace);
            harf.SetScale(file.unitsPerEm, file.unitsPerEm);
            harf.SetFunctionsOpenType();
            return harf;
        }
    }

    /// <summary>
    /// Glyph id to the character that names it, for the glyphs of Arabic presentation forms (preferred)
    /// and of the Arabic blocks: how shaped glyphs are written back as characters.
    /// </summary>
    internal IReadOnlyDictionary<int, int> PresentationForms
    {
        get
        {
            if (presentationForms != null) return presentationForms;
            var map = new Dictionary<int, int>();
            foreach (var (lo, hi) in new[] { (0xFE70, 0xFEFC), (0xFB50, 0xFDFF), (0x0600, 0x06FF), (0x0750, 0x077F) })
                for (int cp = lo; cp <= hi; cp++)
                {
                    int g = file.GlyphIndex(cp);
                    if (g != 0) map.TryAdd(g, cp);
                }
            return presentationForms = map;
        }
    }

    /// <summary>Pixels per font unit at <paramref name="size"/>.</summary>
    internal float PixelsPerUnit(int size) => Scale(Math.Clamp(size, 1, MaxPixelSize));

    /// <summary>The font that draws the first character of <paramref name="text"/> (this one for empty text).</summary>
    public Font FontForText(string text) => string.IsNullOrEmpty(text) ? this : FontFor(char.IsSurrogatePair(text, 0) ? char.ConvertToUtf32(text, 0) : text[0]);

    /// <summary>The font that draws <paramref name="codepoint"/>: this one, a fallback, a host font, or this one when none has it.</summary>
    internal Font FontFor(int codepoint)
    {
        if (HasCharacter(codepoint)) return this;
        foreach (var f in fallbacks)
            if (f != null && f != this && f.HasCharacter(codepoint)) return f;
        foreach (var f in LoadedHostFonts)
            if (f != this && f.HasCharacter(codepoint)) return f;
        return this;
    }

    /// <summary>Glyph <paramref name="glyphId"/> of this font (as the shaper names it) at a size, rasterised on first use; its advance is the shaper's to give.</summary>
    internal Glyph GetShapedGlyph(int glyphId, int size)
    {
        size = Math.Clamp(size, 1, MaxPixelSize);
        long key = ((long)size << 32) | (uint)glyphId;
        if (shapedGlyphs.TryGetValue(key, out var g)) return g;
        g = new Glyph { source = this };
        if (GlyphOutline.Render(Harf, glyphId, Scale(size), out var bmp) && bmp.coverage.ContainsAnyExcept((byte)0)
            && GlyphAtlas.Add(bmp.width, bmp.height, bmp.coverage, out int page, out int x, out int y))
        {
            float inv = 1f / GlyphAtlas.PageSize(page);
            g.hasBitmap = true;
            g.page = (short)page;
            g.left = (short)bmp.left; g.top = (short)bmp.top; g.width = (short)bmp.width; g.height = (short)bmp.height;
            g.u0 = x * inv; g.v0 = y * inv; g.u1 = (x + bmp.width) * inv; g.v1 = (y + bmp.height) * inv;
        }
        shapedGlyphs[key] = g;
        return g;
    }

    // ---- host fonts ----

    /// <summary>
    /// Folder of the host's own fonts: "fonts" beside the executable, or content/fonts of a source
    /// checkout above it. Set it before the first text draws to use another.
    /// </summary>
    public static string HostFontFolder
    {
        get => hostFolder ??= FindHostFolder();
        set { hostFolder = value; hostLoaded = false; hostFonts.Clear(); }
    }

    /// <summary>
    /// The host's fonts in fallback order, loaded from <see cref="HostFontFolder"/>: the files named in its
    /// "order.txt" (one per line) first, then any other .ttf/.otf by file name.
    /// </summary>
    public static IReadOnlyList<Font> HostFonts => LoadedHostFonts;

    // The list itself, so the fallback searches run on its struct enumerator: a foreach over the
    // interface boxes one per search, which each changed label's text made.
    static List<Font> LoadedHostFonts
    {
        get
        {
            if (!hostLoaded) LoadHostFonts();
            return hostFonts;
        }
    }

    /// <summary>The font used when a label has none: the first host font (the others back it up).</summary>
    public static Font Default => HostFonts.Count > 0 ? hostFonts[0] : null;

    static void LoadHostFonts()
    {
        hostLoaded = true;
        hostFonts.Clear();
        var dir = HostFontFolder;
        if (dir == null || !Directory.Exists(dir))
        {
            Log.Warning($"no host font folder found (looked for 'fonts' beside {AppContext.BaseDirectory}); labels without a font draw nothing");
            return;
        }
        var order = new List<string>();
        var orderFile = Path.Combine(dir, "order.txt");
        if (File.Exists(orderFile))
            foreach (var line in File.ReadAllLines(orderFile))
                if (line.Trim() is { Length: > 0 } n && !n.StartsWith('#')) order.Add(n);
        var files = Directory.GetFiles(dir).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => { int i = order.IndexOf(Path.GetFileName(f)); return i < 0 ? int.MaxValue : i; })
            .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var f in files)
        {
            try { hostFonts.Add(Load(f)); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { Log.Warning($"host font skipped: {ex.Message}"); }
        }
    }

    static string FindHostFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", "fonts");
            if (Directory.Exists(c)) return c;
        }
        return null;
    }

    public override string ToString() => $"Font '{name}'";
}
