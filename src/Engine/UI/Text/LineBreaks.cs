using System.Runtime.InteropServices;

namespace Stagehand.Engine.UI;

/// <summary>
/// Line break opportunities by the Unicode line breaking rules from the machine's ICU, with its
/// dictionaries for scripts written without spaces (Thai words stay whole). Main thread only.
/// </summary>
internal static unsafe class LineBreaks
{
    const int Line = 2, Done = -1;
    static readonly delegate* unmanaged<int, byte*, char*, int, int*, nint> open;
    static readonly delegate* unmanaged<nint, char*, int, int*, void> setText;
    static readonly delegate* unmanaged<nint, int> next;
    static readonly nint iterator;
    static char[] utf16 = new char[256];
    static int[] charOf = new int[257];

    static LineBreaks()
    {
        var lib = Bidi.icu;
        if (lib == 0) return;
        string sfx = Bidi.icuSuffix;
        if (!NativeLibrary.TryGetExport(lib, "ubrk_open" + sfx, out var o) || !NativeLibrary.TryGetExport(lib, "ubrk_setText" + sfx, out var st)
            || !NativeLibrary.TryGetExport(lib, "ubrk_next" + sfx, out var n)) return;
        open = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)o;
        setText = (delegate* unmanaged<nint, char*, int, int*, void>)st;
        next = (delegate* unmanaged<nint, int>)n;
        int err = 0;
        byte* root = stackalloc byte[1] { 0 };
        iterator = open(Line, root, null, 0, &err);
        if (err > 0) iterator = 0;
    }

    /// <summary>True when ICU serves; otherwise callers keep their own rules.</summary>
    public static bool Available => iterator != 0;

    /// <summary>Sets <paramref name="breakBefore"/>[i] for each code point a line may start at (never the first).</summary>
    public static void Find(ReadOnlySpan<int> cps, Span<bool> breakBefore)
    {
        int n = 0;
        if (utf16.Length < cps.Length * 2) { utf16 = new char[cps.Length * 2]; charOf = new int[cps.Length * 2 + 1]; }
        for (int i = 0; i < cps.Length; i++)
        {
            int cp = cps[i];
            charOf[n] = i;
            if (cp >= 0x10000) { utf16[n++] = (char)(0xD7C0 + (cp >> 10)); charOf[n] = i; utf16[n++] = (char)(0xDC00 | (cp & 0x3FF)); }
            else utf16[n++] = (char)cp;
        }
        charOf[n] = cps.Length;
        breakBefore[..cps.Length].Clear();
        int err = 0;
        fixed (char* p = utf16)
        {
            setText(iterator, p, n, &err);
            if (err > 0) return;
            for (int at = next(iterator); at != Done && at < n; at = next(iterator))
                if (at > 0) breakBefore[charOf[at]] = true;
        }
        // The text stays the caller's: point the iterator at nothing before the buffer can move.
        setText(iterator, null, 0, &err);
    }
}
