using Stagehand.Engine.UI;

/// <summary>
/// Right-to-left text for scripts that draw it themselves or keep the display form: letters joined
/// into their presentation forms by the host's shaper, each line in display order, Latin words and
/// digits kept readable. Each line is wrapped in a left-to-right override (U+202D … U+202C): a drawer
/// that neither shapes nor reorders shows it as given, and a label recognises it and shapes the logical
/// text it came from, so it looks exactly like the plain text put straight into a label.
/// </summary>
public static class RtlText
{
    /// <summary>The display form of <paramref name="text"/>, keeping its diacritics and Western digits.</summary>
    public static string Fix(string text) => Fix(text, true, false);

    /// <summary>The display form of <paramref name="text"/>; <paramref name="showTashkeel"/> false drops the Arabic diacritics.</summary>
    public static string Fix(string text, bool showTashkeel) => Fix(text, showTashkeel, false);

    /// <summary>
    /// The display form of <paramref name="text"/>: <paramref name="showTashkeel"/> false drops the Arabic
    /// diacritics (harakat, tanwin, shadda, sukun and the Quranic marks); <paramref name="useHinduNumbers"/>
    /// writes the digits 0-9 as Arabic-Indic digits. Every line is wrapped in a left-to-right override.
    /// </summary>
    public static string Fix(string text, bool showTashkeel, bool useHinduNumbers)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!showTashkeel && IsTashkeel(c)) continue;
            if (useHinduNumbers && c >= '0' && c <= '9') c = (char)('\u0660' + (c - '0'));
            sb.Append(c);
        }
        var display = TextShaping.ToDisplayForm(sb.ToString());
        var lines = display.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].Length == 0 ? "" : LRO + lines[i] + PDF;
        return string.Join('\n', lines);
    }

    /// <summary>True when <paramref name="text"/> is already in display form (starts with the override this module writes).</summary>
    public static bool IsDisplayForm(string text) => DisplayForm.Contains(text);

    const string LRO = "\u202D", PDF = "\u202C";

    static bool IsTashkeel(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u06D6' && c <= '\u06ED');
}
