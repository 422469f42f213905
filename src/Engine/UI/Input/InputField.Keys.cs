/*
 * Turns a frame's keyboard input into edits and caret moves. OnUpdateSelected takes the navigation
 * keys first, then the Ctrl shortcuts, Escape and the typed text, gathering one flag that says
 * whether the text changed, so listeners are normally told once, at the end. Helpers that return a
 * bool report a change of text; caret moves return false and call Moved themselves. Backspace and
 * Enter are read from the typed characters, not as keys. Code that needs lines or positions calls
 * Layout first, so that the carets match the text.
 */
using Stagehand.Engine.Input;

namespace Stagehand.Engine.UI;

using Input = Stagehand.Engine.Input.Input;

// The input field's keyboard: keys, typed text, submit and the clipboard.
public sealed partial class InputField
{
    /// <summary>Each frame while selected: the keys and typed text of the frame, then the caret's blink.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        // A layout or a new canvas scale moved the text since the caret was placed.
        if (m_TextComponent != null && m_TextComponent.rectTransform.rectVersion != placedRect) Refresh();
        bool changed = false;
        foreach (var key in NavKeys)
            if (Pressed(key)) changed |= Key(key);
        // Ctrl together with Alt is left out because AltGr arrives that way on some keyboards, and
        // its characters are text.
        if (Ctrl() && !Alt())
        {
            if (Input.GetKeyDown(KeyCode.A)) { edit.SelectAll(); Moved(); }
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) changed |= Cut();
            if (Input.GetKeyDown(KeyCode.V)) changed |= Paste();
        }
        // Escape does not bring back the earlier text; the edits stay and onEndEdit hears them.
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        string typed = Input.inputString;
        if (typed.Length > 0) changed |= Typed(typed);
        if (changed) Changed();
        // Submitting, or a listener, may have ended the editing above, so focus is tested again.
        if (focused) Blink();
    }

    static readonly KeyCode[] NavKeys =
        [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End, KeyCode.Delete];

    // Down this frame, or held long enough to repeat.
    bool Pressed(KeyCode key)
    {
        // The newest key pressed takes over the repeat. Pressed at 10.0 s, it acts at once, again
        // from 10.5 s, and then about every 0.033 s while held.
        if (Input.GetKeyDown(key)) { repeatKey = key; repeatAt = Time.unscaledTime + RepeatDelay; return true; }
        if (key != repeatKey) return false;
        if (!Input.GetKey(key)) { repeatKey = KeyCode.None; return false; }
        if (Time.unscaledTime < repeatAt) return false;
        repeatAt += RepeatEvery;
        // After a slow frame the missed repeats are dropped: if it is already 10.8 s, the next
        // falls at about 10.833 s, not in a burst.
        if (repeatAt < Time.unscaledTime) repeatAt = Time.unscaledTime + RepeatEvery;
        return true;
    }

    /// <summary>
    /// Command counts as Ctrl, so the same shortcuts work on a Mac keyboard.
    /// </summary>
    static bool Ctrl() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
    static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    static bool Alt() => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    bool Key(KeyCode key)
    {
        bool shift = Shift(), ctrl = Ctrl();
        switch (key)
        {
            case KeyCode.LeftArrow:
            case KeyCode.RightArrow:
            {
                Layout();
                // In a right-to-left paragraph the arrows follow the reading direction.
                bool back = (key == KeyCode.LeftArrow) != carets.rtl;
                // With a selection from 2 to 5 and no Shift, an arrow only collapses it: back goes
                // to 2, forward to 5, and no further step is taken.
                if (edit.hasSelection && !shift) edit.MoveTo(back ? edit.selStart : edit.selEnd, false);
                else if (back) edit.MoveTo(ctrl ? edit.PreviousWord(edit.focus) : edit.PreviousStop(edit.focus), shift);
                else edit.MoveTo(ctrl ? edit.NextWord(edit.focus) : edit.NextStop(edit.focus), shift);
                Moved();
                return false;
            }
            case KeyCode.UpArrow:
            case KeyCode.DownArrow:
            {
                Layout();
                var (x, l) = carets.At(edit.CodePointIndex(edit.focus));
                int target = key == KeyCode.UpArrow ? l - 1 : l + 1;
                // Above the first line the caret goes to the start of the text, below the last to
                // its end; otherwise it goes to the place on the target line nearest to its
                // present x.
                int to = target < 0 ? 0 : target >= carets.lineCount ? edit.text.Length : edit.IndexOfCodePoint(carets.Nearest(target, x));
                edit.MoveTo(to, shift);
                Moved();
                return false;
            }
            case KeyCode.Home:
            case KeyCode.End:
            {
                bool home = key == KeyCode.Home;
                int to = home ? 0 : edit.text.Length;
                // A single-line field, or Ctrl, uses the ends of the whole text; only a wrapped
                // line needs the measured carets.
                if (!ctrl && multiLine)
                {
                    Layout();
                    int l = carets.At(edit.CodePointIndex(edit.focus)).line;
                    to = home ? FirstOnLine(l) : LastOnLine(l);
                }
                edit.MoveTo(to, shift);
                Moved();
                return false;
            }
            case KeyCode.Delete:
                return !readOnly && edit.Delete(ctrl);
        }
        return false;
    }

    int FirstOnLine(int l)
    {
        // The loop includes carets.count itself, because the caret can also stand after the last
        // character.
        for (int i = 0; i <= carets.count; i++) if (carets.At(i).line == l) return edit.IndexOfCodePoint(i);
        return 0;
    }

    int LastOnLine(int l)
    {
        // Keeps the last match, so the scan runs to the end; -1 means no caret was on that line.
        int last = -1;
        for (int i = 0; i <= carets.count; i++) if (carets.At(i).line == l) last = i;
        return last < 0 ? edit.text.Length : edit.IndexOfCodePoint(last);
    }

    /// <summary>
    /// Inserts runs of plain characters whole and handles control characters between them, in
    /// order. For "ab\bc" it inserts "ab", removes the b, then inserts "c", adding "ac". The loop
    /// goes one step past the end to flush the last run.
    /// </summary>
    bool Typed(string typed)
    {
        bool changed = false;
        int run = -1;
        for (int i = 0; i <= typed.Length; i++)
        {
            char c = i < typed.Length ? typed[i] : '\0';
            bool plain = i < typed.Length && c != '\b' && c != '\n' && c != '\r';
            if (plain) { if (run < 0) run = i; continue; }
            if (run >= 0)
            {
                // A shortcut's letter is not text (some platforms send it as both).
                if (!readOnly && !(Ctrl() && !Alt())) changed |= edit.Insert(typed[run..i]);
                run = -1;
            }
            if (i == typed.Length) break;
            if (c == '\b') { if (!readOnly) changed |= edit.Backspace(Ctrl()); }
            else if (c == '\n' || c == '\r')
            {
                if (edit.lineType == LineType.MultiLineNewline) { if (!readOnly) changed |= edit.Insert("\n"); }
                else
                {
                    // Reports pending edits before submitting, so onValueChanged hears the text
                    // ahead of onSubmit, and clears the flag so they are not reported twice.
                    if (changed) { Changed(); changed = false; }
                    Submit();
                    // Once submitting has ended the editing, the rest of the frame's characters
                    // are dropped.
                    if (!focused) return false;
                }
            }
        }
        // Refreshes and relights the caret even when nothing was altered; after a change the
        // caller's Changed does the refresh.
        if (!changed) Moved();
        return changed;
    }

    void Submit()
    {
        onSubmit.Invoke(edit.text);
        // Both branches raise onEndEdit, the first through EndEdit. The text is read again, so a
        // listener that cleared it in onSubmit makes onEndEdit hear the cleared text.
        if (deactivateOnSubmit) DeactivateInputField();
        else onEndEdit.Invoke(edit.text);
    }

    void Copy()
    {
        if (edit.contentType == ContentType.Password || !edit.hasSelection) return;
        Input.clipboard.SetText(edit.selectedText);
    }

    bool Cut()
    {
        if (edit.contentType == ContentType.Password || readOnly || !edit.hasSelection) return false;
        // Must come before the deletion, which empties the selection.
        Input.clipboard.SetText(edit.selectedText);
        return edit.DeleteSelection();
    }

    bool Paste()
    {
        if (readOnly) return false;
        string s = Input.clipboard.GetText();
        // Goes in as one piece, so a line break in the clipboard does not submit as a typed Enter
        // would.
        return edit.Insert(s);
    }
}
