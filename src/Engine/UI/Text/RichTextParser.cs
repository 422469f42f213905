/*
 * Turns one rich-text tag into a kind and a value, keeping no state between calls.
 * TextLayout.ReadSource calls TryRead at each '<' when rich text is on, skips the tag's length on
 * a match, and otherwise keeps the '<' as an ordinary character. Nesting is the caller's job: it
 * holds the depths and stacks, so an unmatched closing tag is still recognised here. Colour and
 * size values pass through Unquote before they are parsed.
 */
namespace Stagehand.Engine.UI;

internal enum TagKind { None, BoldOn, BoldOff, ItalicOn, ItalicOff, ColorOn, ColorOff, SizeOn, SizeOff }

/// <summary>
/// Recognises the rich-text tags labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or a
/// colour name, &lt;size=N&gt; and their closing forms. Anything else is shown as written.
/// </summary>
internal static class RichTextParser
{
    /// <summary>Reads a tag at <paramref name="start"/> (a '&lt;'); <paramref name="length"/> is the tag's length.</summary>
    public static TagKind TryRead(string s, int start, out int length, out Color color, out int size)
    {
        length = 0; color = default; size = 0;
        int close = s.IndexOf('>', start + 1);
        // Gives up when no '>' follows or when the tag would exceed 33 characters, brackets
        // included, so a stray '<' in prose stays text.
        if (close < 0 || close - start > 32) return TagKind.None;
        var body = s.AsSpan(start + 1, close - start - 1);
        // Set before the body is recognised, and a bad colour or size leaves it set, so use it
        // only when the kind is not None.
        length = close - start + 1;
        if (Is(body, "b")) return TagKind.BoldOn;
        if (Is(body, "/b")) return TagKind.BoldOff;
        if (Is(body, "i")) return TagKind.ItalicOn;
        if (Is(body, "/i")) return TagKind.ItalicOff;
        if (Is(body, "/color")) return TagKind.ColorOff;
        if (Is(body, "/size")) return TagKind.SizeOff;
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            return ParseColor(Unquote(body[6..]), out color) ? TagKind.ColorOn : TagKind.None;
        // NumberStyles.None takes digits only: "+12", "12px" and " 12" fail, as do zero and values
        // too big for an int.
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0
                ? TagKind.SizeOn : TagKind.None;
        length = 0;
        return TagKind.None;
    }

    static bool Is(ReadOnlySpan<char> body, string tag) => body.Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The length test stops a lone quote from counting as both ends; mismatched quotes stay and
    /// make the value fail to parse.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool ParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            uint x = 0;
            foreach (char ch in hex)
            {
                int d = ch >= '0' && ch <= '9' ? ch - '0' : ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 : ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;
                if (d < 0) return false;
                x = (x << 4) | (uint)d;
            }
            // Six digits get full alpha: #FF8000 becomes 0xFF8000FF, which splits into 255, 128,
            // 0, 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        Span<char> lower = stackalloc char[16];
        // Keeps the lowercase copy within its stack buffer; the longest name below has seven
        // letters.
        if (v.Length > lower.Length) return false;
        v.ToLowerInvariant(lower);
        switch (lower[..v.Length])
        {
            case "red": c = Color.red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": c = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": c = new Color(1, 0, 1); return true;
            case "grey": case "gray": c = Color.gray; return true;
            case "orange": c = new Color(1, 0.647f, 0); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "brown": c = new Color(0.647f, 0.165f, 0.165f); return true;
            default: return false;
        }
    }
}
