using System.Globalization;
using System.Text;

namespace Stagehand.Engine.UI;

/// <summary>
/// The text of an input field with its selection, and the edits keys make to it: insert with the
/// field's rules (content type, character limit, lines), delete, and the caret stops of characters
/// and words. Positions are UTF-16 indices that never split a character (a surrogate pair or a
/// letter with its marks). <see cref="anchor"/> is where the selection started, <see cref="focus"/>
/// where the caret is; they are equal when nothing is selected.
/// </summary>
internal sealed class TextEditing
{
    public string text = "";
    public int anchor, focus;
    public ContentType contentType;
    public LineType lineType;
    /// <summary>Most characters (code points) the text may hold; 0 = no limit.</summary>
    public int characterLimit;

    public bool hasSelection => anchor != focus;
    public int selStart => Math.Min(anchor, focus);
    public int selEnd => Math.Max(anchor, focus);
    public string selectedText => text.Substring(selStart, selEnd - selStart);

    public void Clamp()
    {
        anchor = Math.Clamp(anchor, 0, text.Length);
        focus = Math.Clamp(focus, 0, text.Length);
    }

    public void MoveTo(int index, bool extend)
    {
        focus = Math.Clamp(index, 0, text.Length);
        if (!extend) anchor = focus;
    }

    public void SelectAll() { anchor = 0; focus = text.Length; }

    /// <summary>Removes the selection; true when there was one.</summary>
    public bool DeleteSelection()
    {
        if (!hasSelection) return false;
        int s = selStart;
        text = text.Remove(s, selEnd - s);
        anchor = focus = s;
        return true;
    }

    /// <summary>Backspace (or Ctrl+Backspace with <paramref name="word"/>): the selection, else what is before the caret.</summary>
    public bool Backspace(bool word)
    {
        if (DeleteSelection()) return true;
        if (focus == 0) return false;
        int from = word ? PreviousWord(focus) : PreviousStop(focus);
        text = text.Remove(from, focus - from);
        anchor = focus = from;
        return true;
    }

    /// <summary>Delete (or Ctrl+Delete): the selection, else what is after the caret.</summary>
    public bool Delete(bool word)
    {
        if (DeleteSelection()) return true;
        if (focus >= text.Length) return false;
        int to = word ? NextWord(focus) : NextStop(focus);
        text = text.Remove(focus, to - focus);
        anchor = focus;
        return true;
    }

    /// <summary>
    /// Types or pastes <paramref name="input"/> over the selection: characters the content type does
    /// not take are dropped, line breaks become spaces in a single-line field, and the text stops
    /// growing at the limit. True when the text changed.
    /// </summary>
    public bool Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        string before = text;
        int at = selStart;
        string rest = text.Remove(at, selEnd - at);
        int room = characterLimit > 0 ? characterLimit - CodePoints(rest) : int.MaxValue;
        var sb = new StringBuilder();
        string head = rest[..at], tail = rest[at..];
        bool pointBefore = head.Contains('.'), pointAfter = tail.Contains('.'), minusAfter = tail.StartsWith('-');
        var e = StringInfo.GetTextElementEnumerator(input.Replace("\r\n", "\n").Replace('\r', '\n'));
        while (e.MoveNext() && room > 0)
        {
            string el = (string)e.Current;
            if (el == "\n" && lineType == LineType.SingleLine) el = " ";
            if (el.Length == 1 && char.IsControl(el[0]) && el != "\n" && el != "\t") continue;
            int cps = CodePoints(el);
            if (cps > room) break;
            if (!Accepts(el, head.Length + sb.Length == 0, pointBefore, pointAfter, minusAfter)) continue;
            sb.Append(el);
            pointBefore |= el == ".";
            room -= cps;
        }
        if (sb.Length == 0 && at == selEnd) return false;
        text = head + sb + tail;
        anchor = focus = at + sb.Length;
        return !string.Equals(before, text, StringComparison.Ordinal);
    }

    /// <summary>Whether <paramref name="ch"/> may go in: at the start or not, after or before a decimal point, before a minus sign.</summary>
    bool Accepts(string ch, bool atStart, bool pointBefore, bool pointAfter, bool minusAfter)
    {
        if (ch.Length != 1) return contentType is ContentType.Standard or ContentType.Password;
        char c = ch[0];
        bool digit = c is >= '0' and <= '9';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return !minusAfter && (digit || (c == '-' && atStart));
            case ContentType.DecimalNumber:
                return !minusAfter && (digit || (c == '-' && atStart) || (c == '.' && !pointBefore && !pointAfter));
            case ContentType.Alphanumeric:
                return digit || c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    /// <summary>The text cut to the field's rules when a script sets it: single line, limit.</summary>
    public string Conform(string value)
    {
        value ??= "";
        value = value.Replace("\r\n", "\n").Replace('\r', '\n');
        if (lineType == LineType.SingleLine) value = value.Replace('\n', ' ');
        if (characterLimit > 0 && CodePoints(value) > characterLimit)
        {
            var e = StringInfo.GetTextElementEnumerator(value);
            int n = 0, end = 0;
            while (e.MoveNext())
            {
                int c = CodePoints((string)e.Current);
                if (n + c > characterLimit) break;
                n += c;
                end = e.ElementIndex + ((string)e.Current).Length;
            }
            value = value[..end];
        }
        return value;
    }

    // ---- stops ----

    public int NextStop(int i) =>
        i >= text.Length ? text.Length : i + StringInfo.GetNextTextElementLength(text, i);

    public int PreviousStop(int i)
    {
        if (i <= 0) return 0;
        int p = 0;
        while (true)
        {
            int n = p + StringInfo.GetNextTextElementLength(text, p);
            if (n >= i) return p;
            p = n;
        }
    }

    /// <summary>A valid stop at or before <paramref name="i"/>.</summary>
    public int Snap(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        return i == text.Length || i == 0 ? i : NextStop(PreviousStop(i)) == i ? i : PreviousStop(i);
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>The start of the next word after <paramref name="i"/> (Ctrl+Right), or the end.</summary>
    public int NextWord(int i)
    {
        int n = text.Length;
        if (i < n && IsWordChar(text[i])) while (i < n && IsWordChar(text[i])) i++;
        else if (i < n && !char.IsWhiteSpace(text[i])) i++;
        while (i < n && char.IsWhiteSpace(text[i]) && text[i] != '\n') i++;
        return i;
    }

    /// <summary>The start of the word before <paramref name="i"/> (Ctrl+Left), or 0.</summary>
    public int PreviousWord(int i)
    {
        while (i > 0 && char.IsWhiteSpace(text[i - 1]) && text[i - 1] != '\n') i--;
        if (i > 0 && IsWordChar(text[i - 1])) while (i > 0 && IsWordChar(text[i - 1])) i--;
        else if (i > 0) i = PreviousStop(i);
        return i;
    }

    /// <summary>The word around <paramref name="i"/> (a double click): (start, end); a run of spaces or a symbol when no word is there.</summary>
    public (int start, int end) WordAt(int i)
    {
        int n = text.Length;
        if (n == 0) return (0, 0);
        int p = Math.Clamp(i, 0, n - 1);
        if (!IsWordChar(text[p]) && p > 0 && IsWordChar(text[p - 1])) p--;
        int s = p, e = p;
        if (IsWordChar(text[p]))
        {
            while (s > 0 && IsWordChar(text[s - 1])) s--;
            while (e < n && IsWordChar(text[e])) e++;
        }
        else e = NextStop(p);
        return (s, e);
    }

    /// <summary>Start and end of the line holding <paramref name="i"/> (between line breaks).</summary>
    public (int start, int end) LineAt(int i)
    {
        int s = i > 0 ? text.LastIndexOf('\n', i - 1) + 1 : 0;
        int e = text.IndexOf('\n', i);
        return (s, e < 0 ? text.Length : e);
    }

    public static int CodePoints(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) if (!char.IsLowSurrogate(s[i]) || i == 0 || !char.IsHighSurrogate(s[i - 1])) n++;
        return n;
    }

    /// <summary>The code point index of UTF-16 index <paramref name="i"/> (where the layout counts characters).</summary>
    public int CodePointIndex(int i) => CodePoints(text[..Math.Clamp(i, 0, text.Length)]);

    /// <summary>The UTF-16 index of code point index <paramref name="cp"/>.</summary>
    public int IndexOfCodePoint(int cp)
    {
        int i = 0;
        for (int n = 0; n < cp && i < text.Length; n++) i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return Snap(i);
    }
}
