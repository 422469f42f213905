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
public sealed partial class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler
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
}
