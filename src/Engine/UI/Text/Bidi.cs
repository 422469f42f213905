using System.Runtime.InteropServices;

namespace Stagehand.Engine.UI;

/// <summary>
/// Embedding levels of a paragraph by the Unicode bidirectional algorithm, from the machine's ICU
/// (the library .NET itself uses for globalisation), and the visual order of a line from its levels.
/// Text with no right-to-left character or directional control skips ICU altogether.
/// Main thread only.
/// </summary>
public static unsafe class Bidi
{
    /// <summary>Paragraph direction taken from the first strong character (left to right when none).</summary>
    public const byte Auto = 0xFE;

    static readonly delegate* unmanaged<int, int, int*, nint> open;
    static readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> setPara;
    static readonly delegate* unmanaged<nint, int*, byte*> getLevels;
    static readonly delegate* unmanaged<nint, byte> getParaLevel;
    static readonly nint handle;
    static readonly string failure;
    /// <summary>The loaded ICU common library (0 when none) and its export suffix ("_72").</summary>
    internal static readonly nint icu;
    internal static readonly string icuSuffix = "";
    static char[] utf16 = new char[256];
    static int[] utf16Of = new int[256];

    static Bidi()
    {
        var lib = LoadIcu(out string suffix);
        icu = lib;
        icuSuffix = suffix;
        if (lib == 0) { failure = "the ICU library (libicuuc) was not found; right-to-left text is drawn in logical order"; return; }
        open = (delegate* unmanaged<int, int, int*, nint>)NativeLibrary.GetExport(lib, "ubidi_openSized" + suffix);
        setPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)NativeLibrary.GetExport(lib, "ubidi_setPara" + suffix);
        getLevels = (delegate* unmanaged<nint, int*, byte*>)NativeLibrary.GetExport(lib, "ubidi_getLevels" + suffix);
        getParaLevel = (delegate* unmanaged<nint, byte>)NativeLibrary.GetExport(lib, "ubidi_getParaLevel" + suffix);
        int err = 0;
        handle = open(0, 0, &err);
        if (handle == 0 || err > 0) failure = $"ICU could not open a bidi object (error {err})";
    }

    static nint LoadIcu(out string suffix)
    {
        suffix = "";
        foreach (var name in new[] { "libicuuc.so", "libicuuc.dylib", "icuuc.dll", "icu.dll" })
            if (NativeLibrary.TryLoad(name, out var lib) && Probe(lib, out suffix)) return lib;
        for (int v = 90; v >= 50; v--)
            if (NativeLibrary.TryLoad($"libicuuc.so.{v}", out var lib) && Probe(lib, out suffix)) return lib;
        return 0;
    }

    // ICU's exports carry the major version ("ubidi_open_72") unless it was built without renaming.
    static bool Probe(nint lib, out string suffix)
    {
        suffix = "";
        if (NativeLibrary.TryGetExport(lib, "ubidi_open", out _)) return true;
        for (int v = 90; v >= 50; v--)
            if (NativeLibrary.TryGetExport(lib, "ubidi_open_" + v, out _)) { suffix = "_" + v; return true; }
        return false;
    }

    /// <summary>Null when ICU serves; otherwise why levels are all the paragraph's.</summary>
    public static string Unavailable => failure;

    /// <summary>True when <paramref name="cps"/> holds a right-to-left character or a directional control.</summary>
    public static bool NeedsBidi(ReadOnlySpan<int> cps)
    {
        foreach (int cp in cps)
            if ((cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0x200E && cp <= 0x200F) || (cp >= 0x202A && cp <= 0x202E) ||
                (cp >= 0x2066 && cp <= 0x2069) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF) ||
                (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF))
                return true;
        return false;
    }

    /// <summary>
    /// Writes the embedding level of each code point of one paragraph into <paramref name="levels"/> and
    /// answers the paragraph level. <paramref name="paraLevel"/> is 0, 1 or <see cref="Auto"/>.
    /// Whitespace at the end of the paragraph gets the paragraph level.
    /// </summary>
    public static byte Levels(ReadOnlySpan<int> cps, byte paraLevel, Span<byte> levels)
    {
        byte fallback = paraLevel == Auto ? FirstStrong(cps) : paraLevel;
        if (cps.Length == 0) return fallback;
        if (failure != null || (fallback == 0 && !NeedsBidi(cps))) { levels[..cps.Length].Fill(fallback); return fallback; }
        int n = 0;
        if (utf16.Length < cps.Length * 2) { utf16 = new char[cps.Length * 2]; utf16Of = new int[cps.Length * 2]; }
        for (int i = 0; i < cps.Length; i++)
        {
            int cp = cps[i];
            if (cp >= 0x10000) { utf16[n] = (char)(0xD7C0 + (cp >> 10)); utf16Of[n++] = i; utf16[n] = (char)(0xDC00 | (cp & 0x3FF)); utf16Of[n++] = i; }
            else { utf16[n] = (char)cp; utf16Of[n++] = i; }
        }
        int err = 0;
        byte* lv;
        fixed (char* p = utf16)
        {
            setPara(handle, p, n, paraLevel, null, &err);
            if (err > 0) { levels[..cps.Length].Fill(fallback); return fallback; }
            lv = getLevels(handle, &err);
        }
        if (err > 0 || lv == null) { levels[..cps.Length].Fill(fallback); return fallback; }
        for (int k = 0; k < n; k++) levels[utf16Of[k]] = lv[k];
        return getParaLevel(handle);
    }

    static byte FirstStrong(ReadOnlySpan<int> cps)
    {
        foreach (int cp in cps)
        {
            if ((cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF)) return 1;
            if (cp < 0x10000 && char.IsLetter((char)cp)) return 0;
        }
        return 0;
    }

    /// <summary>
    /// The visual order of a line: <paramref name="order"/>[k] is the index (into the line) shown k-th from
    /// the left. Runs from the highest level down to the lowest odd level are reversed in turn.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        byte hi = 0, lowOdd = 255;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            byte l = levels[i];
            if (l > hi) hi = l;
            if ((l & 1) == 1 && l < lowOdd) lowOdd = l;
        }
        for (int level = hi; level >= lowOdd && level > 0; level--)
        {
            int i = 0;
            while (i < n)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }
}
