/*
 * Translates between key names in text and KeyCode values, in both directions. Build runs once, at
 * type initialization, and fills two tables: an array of display names indexed by the key's
 * numeric value, and a dictionary for lookups that ignores case. Parse and TryParse read the
 * dictionary and differ only in how they report an unknown name; NameOf reads the array.
 */
namespace Stagehand.Engine.Input;

/// <summary>
/// Text names of keys, as scripts pass them: lower case ("a", "space", "return", "escape", "up",
/// "left shift", "f1", "[1]" for keypad keys, "mouse 0"). Enum names ("LeftShift") are accepted too.
/// </summary>
public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> byName = Build(out names);
    /// <summary>
    /// Assigned by Build through the out argument above. An initializer here would run after that
    /// call and overwrite the table.
    /// </summary>
    static readonly string[] names;

    /// <summary>The key named <paramref name="name"/>; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public static KeyCode Parse(string name)
    {
        if (name != null && byName.TryGetValue(name, out var key)) return key;
        throw new ArgumentException($"unknown key name \"{name}\"", nameof(name));
    }

    public static bool TryParse(string name, out KeyCode key)
    {
        // A null name skips the lookup, so the result needs a value first; every failure yields
        // None.
        key = KeyCode.None;
        return name != null && byName.TryGetValue(name, out key);
    }

    /// <summary>The text name of <paramref name="key"/> ("left shift" for <see cref="KeyCode.LeftShift"/>).</summary>
    public static string NameOf(KeyCode key) => (uint)key < (uint)names.Length ? names[(int)key] : key.ToString();

    static Dictionary<string, KeyCode> Build(out string[] table)
    {
        var values = Enum.GetValues<KeyCode>();
        var t = new string[values.Max(k => (int)k) + 1];
        // A local function cannot capture an out parameter, so Name writes through t, which is the
        // same array.
        table = t;
        foreach (var k in values) t[(int)k] = Default(k);
        void Name(KeyCode k, string n) => t[(int)k] = n;

        Name(KeyCode.UpArrow, "up"); Name(KeyCode.DownArrow, "down");
        Name(KeyCode.LeftArrow, "left"); Name(KeyCode.RightArrow, "right");
        Name(KeyCode.PageUp, "page up"); Name(KeyCode.PageDown, "page down");
        Name(KeyCode.KeypadPeriod, "[.]"); Name(KeyCode.KeypadDivide, "[/]"); Name(KeyCode.KeypadMultiply, "[*]");
        Name(KeyCode.KeypadMinus, "[-]"); Name(KeyCode.KeypadPlus, "[+]"); Name(KeyCode.KeypadEnter, "enter");
        Name(KeyCode.KeypadEquals, "[=]");
        Name(KeyCode.Quote, "'"); Name(KeyCode.Comma, ","); Name(KeyCode.Minus, "-"); Name(KeyCode.Period, ".");
        Name(KeyCode.Slash, "/"); Name(KeyCode.Semicolon, ";"); Name(KeyCode.Equals, "=");
        Name(KeyCode.LeftBracket, "["); Name(KeyCode.Backslash, "\\"); Name(KeyCode.RightBracket, "]");
        Name(KeyCode.BackQuote, "`");
        Name(KeyCode.CapsLock, "caps lock"); Name(KeyCode.ScrollLock, "scroll lock"); Name(KeyCode.Numlock, "numlock");
        Name(KeyCode.Print, "print screen");
        Name(KeyCode.LeftShift, "left shift"); Name(KeyCode.RightShift, "right shift");
        Name(KeyCode.LeftControl, "left ctrl"); Name(KeyCode.RightControl, "right ctrl");
        Name(KeyCode.LeftAlt, "left alt"); Name(KeyCode.RightAlt, "right alt");
        Name(KeyCode.LeftCommand, "left cmd"); Name(KeyCode.RightCommand, "right cmd");

        var dict = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        // Text names go in first and win any clash. TryAdd also skips enum names that differ only
        // in case, such as "Space" after "space", where Add would throw.
        foreach (var k in values) dict.TryAdd(t[(int)k], k);
        foreach (var k in values) dict.TryAdd(k.ToString(), k);
        // None is thus not parseable, though NameOf still returns "none" for it.
        dict.Remove("none");
        return dict;
    }

    /// <summary>
    /// Relies on each range being contiguous in KeyCode and ending in its digit: Alpha7 gives "7",
    /// Keypad7 "[7]", Mouse0 "mouse 0", while F1 falls through to "f1".
    /// </summary>
    static string Default(KeyCode k)
    {
        string s = k.ToString();
        if (k >= KeyCode.Alpha0 && k <= KeyCode.Alpha9) return s[^1..];
        if (k >= KeyCode.Keypad0 && k <= KeyCode.Keypad9) return "[" + s[^1] + "]";
        if (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse6) return "mouse " + s[^1];
        return s.ToLowerInvariant();
    }
}
