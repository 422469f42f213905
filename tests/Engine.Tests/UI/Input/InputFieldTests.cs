/*
 * Checks text editing in an input field: typing, caret and selection, clipboard, filters,
 * submitting, scrolling and right-to-left text. The constructor builds a field with a label and a
 * placeholder and records its three events in lists. The helpers queue typed characters, keys or
 * mouse input and then run frames, since the field reacts only during a frame. Most keyboard tests
 * call Focus first, because an inactive field ignores typing. Caret positions are indices into the
 * text, and TextCarets turns them into x positions in the label's own space.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI.Input;

/// <summary>An input field on a headless canvas, driven by the scripted input source frame by frame.</summary>
public class InputFieldTests : UITest
{
    readonly Canvas canvas;
    readonly InputField field;
    readonly Text label;
    readonly Text hint;
    /// <summary>
    /// Filled by the listeners added in the constructor, so the tests can compare both the values
    /// and the number of events.
    /// </summary>
    readonly List<string> changed = new(), submitted = new(), ended = new();

    public InputFieldTests()
    {
        canvas = NewCanvas();
        NewEventSystem();
        var box = NewUI<Image>("Field", canvas, Vector2.Zero, new Vector2(300, 40));
        box.sceneObject.AddComponent<RectMask>();
        label = NewUI<Text>("Text", box, Vector2.Zero, new Vector2(280, 30));
        label.fontSize = 20;
        hint = NewUI<Text>("Placeholder", box, Vector2.Zero, new Vector2(280, 30));
        hint.text = "Type here";
        field = box.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.onValueChanged.AddListener(changed.Add);
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        // This frame lets the new objects start up before a test sends input or reads the layout.
        Frame();
    }

    /// <summary>
    /// The whole string arrives within one frame, including control characters: "\b" acts as
    /// backspace and "\n" as enter.
    /// </summary>
    void Type(string s) { input.Type(s); Frame(); }

    /// <summary>
    /// The keys go down together for one frame, which makes a chord with modifiers, and come up
    /// before a second frame. Without that release frame the next Press of the same key would look
    /// like a held key.
    /// </summary>
    void Press(params KeyCode[] keys)
    {
        foreach (var k in keys) input.SetKey(k, true);
        Frame();
        foreach (var k in keys) input.SetKey(k, false);
        Frame();
    }

    void Click(float x, float y, bool release = true)
    {
        MouseAt(x, y);
        MouseButton(true);
        Frame();
        if (!release) return;
        MouseButton(false);
        Frame();
    }

    /// <summary>
    /// Activates the field from code, without a pointer position that would place the caret.
    /// </summary>
    void Focus() { field.ActivateInputField(); Frame(); }

    [Fact]
    public void Typing_goes_in_only_while_the_field_is_active_and_the_placeholder_shows_while_empty()
    {
        Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(hint.enabled);
        Click(400, 300);
        Assert.True(field.isFocused);
        // The "\b" removes the mistyped p, so "hellp" becomes "hell" before the o is added.
        Type("hellp\bo wörld");
        Assert.Equal("hello wörld", field.text);
        Assert.Equal("hello wörld", label.text);
        Assert.False(hint.enabled);
        Assert.Equal(field.text.Length, field.caretPosition);
        Assert.Equal(["hello wörld"], changed);       // one change for the frame's typing
        Assert.Empty(errors);
    }

    public static TheoryData<string, int, KeyCode[], int, int> Moves => new()
    {
        // text, caret before, keys, anchor after, caret after
        { "one two three", 13, [KeyCode.LeftArrow], 12, 12 },
        { "one two three", 13, [KeyCode.LeftControl, KeyCode.LeftArrow], 8, 8 },
        { "one two three", 0, [KeyCode.LeftControl, KeyCode.RightArrow], 4, 4 },
        { "one two three", 5, [KeyCode.Home], 0, 0 },
        { "one two three", 5, [KeyCode.End], 13, 13 },
        { "one two three", 13, [KeyCode.LeftShift, KeyCode.LeftArrow], 13, 12 },
        { "one two three", 4, [KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.RightArrow], 4, 8 },
        { "one two three", 4, [KeyCode.LeftShift, KeyCode.End], 4, 13 },
        { "one two three", 3, [KeyCode.LeftControl, KeyCode.A], 0, 13 },
        { "a😀b", 3, [KeyCode.LeftArrow], 1, 1 },             // a surrogate pair is one step
        { "e\u0301x", 0, [KeyCode.RightArrow], 2, 2 },        // a letter with its accent is one step
    };

    [Theory, MemberData(nameof(Moves))]
    public void Keys_move_the_caret_and_select(string text, int from, KeyCode[] keys, int anchor, int caret)
    {
        field.text = text;
        Focus();
        // Set after focusing, so the keys start from the row's position and not from wherever
        // activation put the caret.
        field.caretPosition = from;
        Press(keys);
        // Without shift, anchor and caret move together; with shift the anchor stays. From 4,
        // shift, control and right arrow select "two " with the caret at 8, the start of the next
        // word.
        Assert.Equal((anchor, caret), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    [Fact]
    public void Selection_is_replaced_by_typing_and_removed_by_backspace_and_delete()
    {
        field.text = "one two three";
        Focus();
        // Positions 4 to 7 enclose "two", which the typed character replaces.
        field.selectionAnchorPosition = 4; field.selectionFocusPosition = 7;
        Type("2");
        Assert.Equal("one 2 three", field.text);
        field.caretPosition = 5;
        // Control is held by hand across the typed backspace, as Press could not combine a key
        // with a typed character. The word "2" goes and the spaces on both sides stay.
        input.SetKey(KeyCode.LeftControl, true);
        Type("\b");
        input.SetKey(KeyCode.LeftControl, false);
        Assert.Equal("one  three", field.text);
        field.caretPosition = 0;
        Press(KeyCode.Delete);
        Assert.Equal("ne  three", field.text);
        // Control with delete removes the rest of the word and the spaces after it, so "ne  three"
        // becomes "three".
        Press(KeyCode.LeftControl, KeyCode.Delete);
        Assert.Equal("three", field.text);
    }

    [Fact]
    public void Held_arrow_repeats_after_a_delay()
    {
        field.text = "0123456789";
        Focus();
        input.SetKey(KeyCode.LeftArrow, true);
        Frame();
        Assert.Equal(9, field.caretPosition);
        Frame(20);                   // a third of a second: still the first press
        Assert.Equal(9, field.caretPosition);
        Frame(20);                   // past half a second it repeats every frame here
        // A range is enough here, as the exact count depends on which frame the repeat starts in.
        Assert.InRange(field.caretPosition, 0, 5);
        input.SetKey(KeyCode.LeftArrow, false);
        // After the release the caret must stay where the repeat left it.
        int at = field.caretPosition;
        Frame(5);
        Assert.Equal(at, field.caretPosition);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        field.text = "copy me";
        Focus();
        Press(KeyCode.LeftControl, KeyCode.A);
        Press(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("copy me", platform.Clipboard.GetText());
        field.selectionAnchorPosition = 0; field.selectionFocusPosition = 5;
        Press(KeyCode.LeftControl, KeyCode.X);
        // The selection 0 to 5 includes the space, so "copy " is cut and "me" remains.
        Assert.Equal(("me", "copy "), (field.text, platform.Clipboard.GetText()));
        field.caretPosition = 2;
        platform.Clipboard.SetText(" two\r\nlines");
        Press(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("me two lines", field.text);      // one line: the break became a space
        // Two characters were there and ten were pasted, with "\r\n" counted as one space.
        Assert.Equal(12, field.caretPosition);
    }

    [Fact]
    public void Password_shows_bullets_and_keeps_its_text_off_the_clipboard()
    {
        field.contentType = ContentType.Password;
        Focus();
        Type("s3cret");
        Assert.Equal("s3cret", field.text);
        Assert.Equal(6, label.text.Length);
        // The label holds one character for each typed one, but none of the real letters, while
        // field.text keeps the password.
        Assert.DoesNotContain('s', label.text);
        // A known value is put on the clipboard first, so an unchanged "before" shows that neither
        // copy nor cut wrote to it. Cut must also leave the text in place.
        platform.Clipboard.SetText("before");
        Press(KeyCode.LeftControl, KeyCode.A);
        Press(KeyCode.LeftControl, KeyCode.C);
        Press(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal(("before", "s3cret"), (platform.Clipboard.GetText(), field.text));
    }

    public static TheoryData<ContentType, int, string, string> Filters => new()
    {
        { ContentType.Standard, 0, "Any text, 1.5!", "Any text, 1.5!" },
        { ContentType.Standard, 5, "wörlds apart", "wörld" },
        { ContentType.Standard, 3, "a😀bc", "a😀b" },
        { ContentType.IntegerNumber, 0, "-12-3.4a5", "-12345" },
        { ContentType.DecimalNumber, 0, "-1.2.3-", "-1.23" },
        { ContentType.Alphanumeric, 0, "ab_12 é!Z", "ab12Z" },
        { ContentType.IntegerNumber, 3, "12345", "123" },
    };

    /// <summary>
    /// A limit of 0 means no limit. An emoji counts as one character, so a limit of 3 keeps "a😀b".
    /// The number types keep a minus only at the start and the decimal type only the first point:
    /// "-1.2.3-" becomes "-1.23".
    /// </summary>
    [Theory, MemberData(nameof(Filters))]
    public void Content_type_and_limit_filter_what_is_typed(ContentType type, int limit, string typed, string expected)
    {
        field.contentType = type;
        field.characterLimit = limit;
        Focus();
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Minus_sign_cannot_go_behind_digits_nor_a_digit_before_it()
    {
        field.contentType = ContentType.IntegerNumber;
        Focus();
        Type("-5");
        field.caretPosition = 0;
        // The caret stands before the sign, so the 7 would come in front of it and the second
        // minus would double it; both are refused.
        Type("7-");
        Assert.Equal("-5", field.text);
    }

    [Fact]
    public void Enter_submits_a_single_line_and_ends_the_edit()
    {
        Focus();
        Type("first\n");
        Assert.Equal(["first"], submitted);
        Assert.Equal(["first"], ended);
        Assert.False(field.isFocused);
        // The submit ended the edit, so this typing must not reach the text.
        Type("more");
        Assert.Equal("first", field.text);
    }

    [Fact]
    public void A_chat_field_stays_active_after_submit()
    {
        field.deactivateOnSubmit = false;
        // The listener empties the field during the submit, so "two" starts from an empty text
        // although both lines arrive in the same frame.
        field.onSubmit.AddListener(_ => field.text = "");
        Focus();
        Type("one\ntwo\n");
        Assert.Equal(["one", "two"], submitted);
        Assert.True(field.isFocused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void Multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        field.lineType = LineType.MultiLineNewline;
        Focus();
        // The first line takes indices 0 to 7 with its break at 8, "second" starts at 9 with its
        // break at 15, and the empty last line is at 16. The positions below follow from this.
        Type("top line\nsecond\n");
        Assert.Equal("top line\nsecond\n", field.text);
        Assert.Empty(submitted);
        field.caretPosition = 3;           // after "top"
        Press(KeyCode.DownArrow);
        Assert.Equal(12, field.caretPosition);  // after "sec"
        Press(KeyCode.End);
        Assert.Equal(15, field.caretPosition);
        Press(KeyCode.DownArrow);
        Assert.Equal(16, field.caretPosition);  // the empty last line
        Press(KeyCode.UpArrow);
        Assert.Equal(9, field.caretPosition);   // the start of "second"
        Press(KeyCode.UpArrow);
        Press(KeyCode.End);
        Assert.Equal(8, field.caretPosition);
        Press(KeyCode.Home);
        Assert.Equal(0, field.caretPosition);
    }

    [Fact]
    public void Escape_and_clicking_elsewhere_end_the_edit()
    {
        Focus();
        Type("abc");
        Press(KeyCode.Escape);
        // Escape ends the edit but keeps the text, and the end event still carries "abc".
        Assert.False(field.isFocused);
        Assert.Equal(["abc"], ended);
        Click(400, 300);
        Assert.True(field.isFocused);
        // The field covers x 250 to 550 and y 280 to 320, so this click lands on empty space and
        // takes the focus away.
        Click(50, 50);
        Assert.False(field.isFocused);
        Assert.Equal(["abc", "abc"], ended);
    }

    /// <summary>
    /// Turns a caret index into a window x for the mouse. The label's left edge in the world minus
    /// its local left edge gives its origin, to which the caret's local x is added: for a 280 wide
    /// label centred at 400, 260 + 140 = 400.
    /// </summary>
    float XOf(int index)
    {
        var carets = new TextCarets();
        label.GetCarets(carets);
        var rt = label.rectTransform;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c[0].X - rt.rect.xMin + carets.At(index).x;
    }

    [Fact]
    public void Click_places_the_caret_drag_selects_and_double_click_takes_a_word()
    {
        field.text = "alpha beta gamma";
        Click(400, 300);
        float y = 300;
        Click(XOf(7) + 1, y);                 // inside "beta", near its second letter
        Assert.Equal(7, field.caretPosition);
        // Half a second passes so that the next click is not taken as the second of a double click
        // with the one before.
        Frame(30);
        Click(XOf(7) + 1, y);
        Click(XOf(7) + 1, y);
        Assert.Equal("beta", field.selectedText);
        Frame(30);
        MouseAt(XOf(1), y);
        MouseButton(true);
        Frame();
        // Each move gets its own frame, so the selection has to follow the pointer through several
        // steps and end at the last one.
        foreach (float x in new[] { XOf(4), XOf(9), XOf(12) }) { MouseAt(x, y); Frame(); }
        MouseButton(false);
        Frame();
        // The drag runs from caret 1 to caret 12, which takes in eleven characters, from "l" up to
        // and including the "g".
        Assert.Equal("lpha beta g", field.selectedText);
    }

    [Fact]
    public void Caret_blinks_and_draws_at_the_caret_and_selection_covers_the_selected_letters()
    {
        field.text = "blink";
        Focus();
        var caret = field.caretGraphic;
        Assert.Equal(1, caret.boxCount);
        var box = caret.GetBox(0);
        var carets = new TextCarets();
        label.GetCarets(carets);
        Assert.Equal(carets.At(5).x, box.center.X, 2);
        bool sawOff = false, sawOn = false;
        // Covers about a second and a half. The caret counts as back on only after it was seen
        // off, so one that merely starts visible or disappears for good fails.
        for (int i = 0; i < 90; i++) { Frame(); if (caret.boxCount == 0) sawOff = true; else if (sawOff) sawOn = true; }
        Assert.True(sawOff && sawOn, "the caret does not blink");
        field.selectionAnchorPosition = 1; field.selectionFocusPosition = 4;
        Frame();
        Assert.Equal(1, caret.boxCount);
        box = caret.GetBox(0);
        // A selection is drawn as one box from the caret position before its first letter to the
        // one after its last.
        Assert.Equal((carets.At(1).x, carets.At(4).x), (box.xMin, box.xMax));
        Press(KeyCode.Escape);
        Assert.Equal(0, caret.boxCount);
    }

    [Fact]
    public void Caret_follows_the_text_when_a_layout_resizes_it()
    {
        Focus();
        label.rectTransform.sizeDelta = new Vector2(100, 30);
        Frame();
        var carets = new TextCarets();
        label.GetCarets(carets);
        // The empty text starts at the left edge of the label, 100 / 2 = 50 to the left of its
        // centre, and the drawn caret must have moved there with it.
        Assert.Equal(-50f, carets.At(0).x, 3);
        Assert.Equal(-50f, field.caretGraphic.GetBox(0).center.X, 3);
    }

    [Fact]
    public void Long_single_line_scrolls_to_keep_the_caret_inside_the_field()
    {
        var rt = label.rectTransform;
        // The resting position is kept, because the field scrolls by moving the label itself.
        float baseX = rt.anchoredPosition.X;
        Focus();
        Type(new string('m', 80));
        Assert.True(rt.anchoredPosition.X < baseX - 100, "the text did not scroll");
        var carets = new TextCarets();
        label.GetCarets(carets);
        // Adds the scrolled distance to the caret's place in the label, giving its place relative
        // to where the label rested, which must lie within the label's width.
        float shown = carets.At(80).x + rt.anchoredPosition.X - baseX;
        Assert.InRange(shown, rt.rect.xMin, rt.rect.xMax);
        Press(KeyCode.Home);
        Assert.Equal(baseX, rt.anchoredPosition.X, 3);
    }

    [Fact]
    public void Right_to_left_text_is_shaped_and_the_caret_starts_on_the_right()
    {
        Focus();
        Type("سلام");
        var carets = new TextCarets();
        label.GetCarets(carets);
        Assert.True(carets.rtl);
        // Indices follow the reading order, so index 0 lies to the right of index 4 in this text.
        Assert.True(carets.At(0).x > carets.At(4).x, "the first letter should be on the right");
        field.caretPosition = 4;
        Press(KeyCode.RightArrow);       // towards the start of the reading direction
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void Script_set_text_is_cut_to_the_rules_and_heard_once()
    {
        field.characterLimit = 4;
        field.text = "ab\ncdef";
        // The break becomes a space and the result is cut to four characters.
        Assert.Equal("ab c", field.text);
        field.text = "ab c";
        // Assigning the value the field already has raises no second event, and the one event
        // carries the cut text, not the assigned one.
        Assert.Equal(["ab c"], changed);
    }
}
