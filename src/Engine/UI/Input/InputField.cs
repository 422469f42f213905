using System.Numerics;
using Stagehand.Engine.Input;

namespace Stagehand.Engine.UI;

using Input = Stagehand.Engine.Input.Input;

/// <summary>
/// A text box the player types into. It shows its <see cref="text"/> in <see cref="textComponent"/>
/// (bullets for a <see cref="ContentType.Password"/>) and <see cref="placeholder"/> while the text is
/// empty. Pressing it selects and activates it; while active it takes the typed text of each frame
/// (what the keyboard and the desktop's input method compose arrive the same way), and these keys:
/// Left/Right (a character; with Ctrl a word), Up/Down (a line), Home/End (the line; with Ctrl the
/// text), Shift with any of them to select, Backspace and Delete (with Ctrl a word), Ctrl+A, Ctrl+C,
/// Ctrl+X, Ctrl+V through <see cref="InputState.clipboard"/>, Enter (submit, or a new line for
/// <see cref="LineType.MultiLineNewline"/>), Escape (stop editing). A click places the caret, a drag
/// selects, a double click selects a word, a triple click the line. The caret blinks
/// <see cref="caretBlinkRate"/> times a second. A single-line text scrolls sideways to keep the caret
/// in view, a multi-line one up and down: put a <see cref="RectMask"/> on the text's parent to clip it.
/// Events: <see cref="onValueChanged"/> on every change, <see cref="onSubmit"/> on Enter,
/// <see cref="onEndEdit"/> when editing stops (Enter, Escape, or the field lost the selection).
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler
{
    /// <summary>Seconds a key is held before it repeats, and between repeats.</summary>
    const float RepeatDelay = 0.5f, RepeatEvery = 1f / 30f;

    readonly TextEditing edit = new();
    readonly TextCarets carets = new();
    readonly List<(Rect, Color)> boxes = new();
    Text m_TextComponent;
    InputCaret caret;
    Vector2 basePosition, scroll;
    bool focused, layoutDirty = true, blinkShown;
    float blinkStart;
    KeyCode repeatKey;
    float repeatAt;
    float lastPressTime = -10;
    Vector2 lastPressPos;
    int pressCount;
    int placedRect = -1;

    /// <summary>The label that shows the text (it is set to plain text: markup is shown as typed).</summary>
    public Text textComponent
    {
        get => m_TextComponent;
        set
        {
            if (m_TextComponent == value) return;
            m_TextComponent = value;
            if (value != null) basePosition = value.rectTransform.anchoredPosition;
            scroll = Vector2.Zero;
            if (caret != null) { Destroy(caret.sceneObject); caret = null; }
            Configure();
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty (usually a dimmed label).</summary>
    public Graphic placeholder;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 2f;
    public Color caretColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.55f);
    /// <summary>The character a password shows for each of its characters.</summary>
    public char passwordChar = '•';
    /// <summary>When true the text can be selected and copied but not changed.</summary>
    public bool readOnly;
    /// <summary>When true Enter also stops editing; when false the field stays active for the next line (a chat).</summary>
    public bool deactivateOnSubmit = true;

    /// <summary>Told the new text after every change (typing, paste, delete, or a script setting it).</summary>
    public ValueChangedEvent<string> onValueChanged { get; } = new();
    /// <summary>Told the text when Enter is pressed in a field that submits.</summary>
    public ValueChangedEvent<string> onSubmit { get; } = new();
    /// <summary>Told the text when editing stops.</summary>
    public ValueChangedEvent<string> onEndEdit { get; } = new();

    /// <summary>The text; a script's value is cut to the limit (and to one line for a single-line field).</summary>
    public string text
    {
        get => edit.text;
        set
        {
            value = edit.Conform(value);
            if (string.Equals(value, edit.text, StringComparison.Ordinal)) return;
            edit.text = value;
            edit.Clamp();
            edit.anchor = edit.Snap(edit.anchor);
            edit.focus = edit.Snap(edit.focus);
            Changed();
        }
    }

    /// <summary>Most characters the text may hold; 0 (the default) for no limit. Longer text is cut.</summary>
    public int characterLimit
    {
        get => edit.characterLimit;
        set { edit.characterLimit = Math.Max(0, value); text = edit.text; }
    }

    public ContentType contentType
    {
        get => edit.contentType;
        set { if (edit.contentType == value) return; edit.contentType = value; Refresh(); }
    }

    public LineType lineType
    {
        get => edit.lineType;
        set { if (edit.lineType == value) return; edit.lineType = value; Configure(); text = edit.text; Refresh(); }
    }

    public bool multiLine => edit.lineType != LineType.SingleLine;
    /// <summary>True while the field is active and takes the keyboard.</summary>
    public bool isFocused => focused;

    /// <summary>The caret's index in <see cref="text"/> (setting it clears the selection).</summary>
    public int caretPosition { get => edit.focus; set { edit.MoveTo(edit.Snap(value), false); Moved(); } }
    /// <summary>Where the selection began; equal to <see cref="selectionFocusPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition { get => edit.anchor; set { edit.anchor = edit.Snap(value); Moved(); } }
    /// <summary>The end of the selection where the caret is.</summary>
    public int selectionFocusPosition { get => edit.focus; set { edit.focus = edit.Snap(value); Moved(); } }
    /// <summary>The selected text ("" when none).</summary>
    public string selectedText => edit.selectedText;

    /// <summary>The caret-and-selection graphic (made with the text).</summary>
    public InputCaret caretGraphic => caret;

    protected internal override void OnEnable()
    {
        Configure();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (focused) EndEdit();
        base.OnDisable();
        boxes.Clear();
        if (caret != null && !caret.destroyed) caret.Set(boxes);
    }

    protected internal override void OnDestroyed()
    {
        if (caret != null && !caret.destroyed) Destroy(caret.sceneObject);
        caret = null;
    }

    /// <summary>Selects the field and starts editing with the caret at the end (keys reach it through the current event system).</summary>
    public void ActivateInputField()
    {
        if (!interactable) return;
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != sceneObject) Select();
        if (!focused) Begin(true);
    }

    /// <summary>Stops editing (and gives up the selection): <see cref="onEndEdit"/> hears the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        EndEdit();
        if (EventSystem.current?.currentSelectedGameObject == sceneObject) EventSystem.current.SetSelectedGameObject(null);
    }

    public void SelectAll() { edit.SelectAll(); Moved(); }
    /// <summary>Moves the caret to the end (selecting up to it with <paramref name="shift"/>).</summary>
    public void MoveTextEnd(bool shift) { edit.MoveTo(edit.text.Length, shift); Moved(); }
    public void MoveTextStart(bool shift) { edit.MoveTo(0, shift); Moved(); }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!focused) Begin(eventData is not PointerEventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        if (focused) EndEdit();
    }

    void Begin(bool caretToEnd)
    {
        focused = true;
        if (caretToEnd) edit.MoveTo(edit.text.Length, false);
        repeatKey = KeyCode.None;
        Moved();
    }

    void EndEdit()
    {
        focused = false;
        edit.anchor = edit.focus;
        Refresh();
        onEndEdit.Invoke(edit.text);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || eventData.button != PointerButton.Left) return;
        bool wasFocused = focused;
        base.OnPointerDown(eventData);
        if (!focused) Begin(false);
        float now = Time.unscaledTime;
        float dct = EventSystem.current?.doubleClickTime ?? 0.3f;
        pressCount = now - lastPressTime < dct && (eventData.position - lastPressPos).LengthSquared() < 36 ? pressCount + 1 : 1;
        lastPressTime = now;
        lastPressPos = eventData.position;
        int at = IndexAt(eventData.position);
        if (pressCount == 2) { var (s, e) = edit.WordAt(at); edit.anchor = s; edit.focus = e; }
        else if (pressCount >= 3) { var (s, e) = edit.LineAt(at); edit.anchor = s; edit.focus = e; }
        else edit.MoveTo(at, wasFocused && Shift());
        Moved();
        eventData.Use();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.button != PointerButton.Left) return;
        edit.focus = IndexAt(eventData.position);
        Moved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The caret index nearest to a screen point (bottom-left origin).</summary>
    int IndexAt(Vector2 screen)
    {
        if (m_TextComponent == null || !m_TextComponent.rectTransform.WorldToLocal(screen, out var local)) return edit.focus;
        Layout();
        int cp = carets.Nearest(carets.LineAt(local.Y), local.X);
        return edit.IndexOfCodePoint(cp);
    }

    // ---- keyboard ----

    /// <summary>Each frame while selected: the keys and typed text of the frame, then the caret's blink.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        // A layout or a new canvas scale moved the text since the caret was placed.
        if (m_TextComponent != null && m_TextComponent.rectTransform.rectVersion != placedRect) Refresh();
        bool changed = false;
        foreach (var key in NavKeys)
            if (Pressed(key)) changed |= Key(key);
        if (Ctrl() && !Alt())
        {
            if (Input.GetKeyDown(KeyCode.A)) { edit.SelectAll(); Moved(); }
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) changed |= Cut();
            if (Input.GetKeyDown(KeyCode.V)) changed |= Paste();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        string typed = Input.inputString;
        if (typed.Length > 0) changed |= Typed(typed);
        if (changed) Changed();
        if (focused) Blink();
    }

    static readonly KeyCode[] NavKeys =
        [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End, KeyCode.Delete];

    // Down this frame, or held long enough to repeat.
    bool Pressed(KeyCode key)
    {
        if (Input.GetKeyDown(key)) { repeatKey = key; repeatAt = Time.unscaledTime + RepeatDelay; return true; }
        if (key != repeatKey) return false;
        if (!Input.GetKey(key)) { repeatKey = KeyCode.None; return false; }
        if (Time.unscaledTime < repeatAt) return false;
        repeatAt += RepeatEvery;
        if (repeatAt < Time.unscaledTime) repeatAt = Time.unscaledTime + RepeatEvery;
        return true;
    }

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
        for (int i = 0; i <= carets.count; i++) if (carets.At(i).line == l) return edit.IndexOfCodePoint(i);
        return 0;
    }

    int LastOnLine(int l)
    {
        int last = -1;
        for (int i = 0; i <= carets.count; i++) if (carets.At(i).line == l) last = i;
        return last < 0 ? edit.text.Length : edit.IndexOfCodePoint(last);
    }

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
                    if (changed) { Changed(); changed = false; }
                    Submit();
                    if (!focused) return false;
                }
            }
        }
        if (!changed) Moved();
        return changed;
    }

    void Submit()
    {
        onSubmit.Invoke(edit.text);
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
        Input.clipboard.SetText(edit.selectedText);
        return edit.DeleteSelection();
    }

    bool Paste()
    {
        if (readOnly) return false;
        string s = Input.clipboard.GetText();
        return edit.Insert(s);
    }

    // ---- showing ----

    void Changed()
    {
        layoutDirty = true;
        Refresh();
        onValueChanged.Invoke(edit.text);
    }

    void Moved()
    {
        blinkStart = Time.unscaledTime;
        Refresh();
    }

    void Configure()
    {
        var t = m_TextComponent;
        if (t == null) return;
        t.supportRichText = false;
        t.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        layoutDirty = true;
    }

    string Display()
    {
        if (edit.contentType != ContentType.Password) return edit.text;
        int n = TextEditing.CodePoints(edit.text);
        char bullet = (m_TextComponent?.font ?? Font.Default)?.HasCharacter(passwordChar) == true ? passwordChar : '*';
        return new string(bullet, n);
    }

    void Layout()
    {
        if (m_TextComponent == null) return;
        string shown = Display();
        if (!string.Equals(m_TextComponent.text, shown, StringComparison.Ordinal)) { m_TextComponent.text = shown; layoutDirty = true; }
        if (!layoutDirty) return;
        m_TextComponent.GetCarets(carets);
        layoutDirty = false;
    }

    /// <summary>Text, placeholder, scroll and caret as the state says now.</summary>
    void Refresh()
    {
        if (placeholder != null) placeholder.enabled = edit.text.Length == 0;
        if (m_TextComponent == null) return;
        layoutDirty = true;
        Layout();
        placedRect = m_TextComponent.rectTransform.rectVersion;
        var (cx, cl) = carets.At(edit.CodePointIndex(edit.focus));
        KeepInView(cx, cl);
        DrawCaret(true);
    }

    void KeepInView(float cx, int cl)
    {
        var rt = m_TextComponent.rectTransform;
        var r = rt.rect;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < carets.count; i++)
        {
            minX = MathF.Min(minX, MathF.Min(carets.lead[i], carets.trail[i]));
            maxX = MathF.Max(maxX, MathF.Max(carets.lead[i], carets.trail[i]));
        }
        if (carets.count == 0) minX = maxX = carets.lineStart[0];
        float sx = Math.Clamp(scroll.X, MathF.Min(0, minX - r.xMin), MathF.Max(0, maxX + caretWidth - r.xMax));
        if (cx + caretWidth - sx > r.xMax) sx = cx + caretWidth - r.xMax;
        if (cx - sx < r.xMin) sx = cx - r.xMin;
        float bottom = carets.lineBottom[carets.lineCount - 1];
        float sy = Math.Clamp(scroll.Y, 0, MathF.Max(0, r.yMin - bottom));
        if (carets.lineBottom[cl] + sy < r.yMin) sy = r.yMin - carets.lineBottom[cl];
        if (carets.lineTop[cl] + sy > r.yMax) sy = r.yMax - carets.lineTop[cl];
        if (!multiLine) sy = 0;
        scroll = new Vector2(sx, sy);
        var want = basePosition + new Vector2(-sx, sy);
        if (rt.anchoredPosition != want) rt.anchoredPosition = want;
    }

    void Blink()
    {
        bool on = caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) * caretBlinkRate) % 1f < 0.5f;
        if (on != blinkShown) DrawCaret(on);
    }

    void DrawCaret(bool caretOn)
    {
        if (m_TextComponent == null) return;
        EnsureCaret();
        blinkShown = caretOn;
        boxes.Clear();
        if (focused)
        {
            if (edit.hasSelection) SelectionBoxes();
            else if (caretOn)
            {
                var (x, l) = carets.At(edit.CodePointIndex(edit.focus));
                boxes.Add((new Rect(x - caretWidth * 0.5f, carets.lineBottom[l], caretWidth, carets.lineTop[l] - carets.lineBottom[l]), caretColor));
            }
        }
        caret.Set(boxes);
    }

    void SelectionBoxes()
    {
        int a = edit.CodePointIndex(edit.selStart), b = edit.CodePointIndex(edit.selEnd);
        for (int i = a; i < b && i < carets.count; i++)
        {
            int l = carets.line[i];
            float x0 = MathF.Min(carets.lead[i], carets.trail[i]), x1 = MathF.Max(carets.lead[i], carets.trail[i]);
            if (carets.newline[i]) x1 = x0 + caretWidth * 2;
            float y0 = carets.lineBottom[l], h = carets.lineTop[l] - y0;
            if (boxes.Count > 0 && boxes[^1].Item1 is var last && MathF.Abs(last.y - y0) < 0.01f && MathF.Abs(last.xMax - x0) < 0.01f)
                boxes[^1] = (new Rect(last.x, y0, x1 - last.x, h), selectionColor);
            else boxes.Add((new Rect(x0, y0, x1 - x0, h), selectionColor));
        }
    }

    // The caret graphic sits just before the text under the same parent, over the same rectangle.
    void EnsureCaret()
    {
        var trt = m_TextComponent.rectTransform;
        if (caret == null || caret.destroyed)
        {
            var go = new SceneObject(sceneObject.name + " Caret");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(trt.parent, false);
            rt.SetSiblingIndex(trt.GetSiblingIndex());
            caret = go.AddComponent<InputCaret>();
        }
        var crt = caret.rectTransform;
        crt.anchorMin = trt.anchorMin; crt.anchorMax = trt.anchorMax; crt.pivot = trt.pivot;
        crt.sizeDelta = trt.sizeDelta; crt.anchoredPosition = trt.anchoredPosition;
    }
}
