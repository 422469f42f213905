using System.Numerics;
using System.Text;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Input;

/// <summary>
/// This frame's input of one <see cref="EngineContext"/>: touches, mouse, keys, named axes and buttons,
/// typed text. The frame loop calls <see cref="Update(float)"/> once per frame with the frame's unscaled
/// time, right after the platform polled its events; everything read afterwards in the frame answers for
/// that snapshot. Scripts reach it through <see cref="Input"/>. Positions are window pixels with the origin at
/// the top-left corner and y growing downwards. Without touch contacts from the device, the left mouse
/// button acts as one touch (finger 0). Presses and releases the source queued are replayed one step
/// per key and finger per frame, so one shorter than a frame is down in one frame and up in the next.
/// Main thread only.
/// </summary>
public sealed class InputState
{
    static readonly int keySlots = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    bool[] keys = new bool[keySlots], keysBefore = new bool[keySlots];
    readonly bool[] replayed = new bool[keySlots];
    readonly EdgeReplay replay = new();
    readonly List<InputEdge> edges = new();
    bool deviceTouches;
    readonly TouchTracker touches = new();
    RawTouch[] raw = new RawTouch[4];
    readonly StringBuilder typed = new();
    IInputSource source = new ScriptedInputSource();
    Vector2 mouse, mouseDelta;
    bool mouseKnown;
    float scroll;
    string text = "";

    /// <summary>Where raw state comes from. Setting it clears all derived state.</summary>
    public IInputSource Source
    {
        get => source;
        set
        {
            source = value ?? throw new ArgumentNullException(nameof(value));
            Array.Clear(keys); Array.Clear(keysBefore);
            touches.Reset();
            replay.Clear();
            deviceTouches = false;
            foreach (var a in map.Axes) a.ResetState();
            mouseKnown = false; mouseDelta = Vector2.Zero; scroll = 0; text = "";
        }
    }

    /// <summary>The text clipboard: the platform's (set by the frame loop), in memory until then.</summary>
    public IClipboard clipboard { get => clip; set => clip = value ?? new MemoryClipboard(); }
    IClipboard clip = new MemoryClipboard();

    /// <summary>The named axes and buttons; change entries in place or call <see cref="InputMap.Reset"/>.</summary>
    public InputMap map { get; } = new();

    /// <summary>When true (the default) and the device reports no contacts, the left mouse button is touch 0.</summary>
    public bool mouseSimulatesTouch { get; set; } = true;

    /// <summary>Takes a new snapshot, easing key axes by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        bool focused = source.IsFocused;
        edges.Clear();
        source.TakeEdges(edges);
        if (focused) replay.Enqueue(edges);
        else replay.Clear();

        (keys, keysBefore) = (keysBefore, keys);
        replay.StepKeys(keysBefore, keys, replayed);
        for (int k = 1; k < keySlots; k++)
        {
            if (replayed[k]) continue;
            var key = (KeyCode)k;
            keys[k] = focused && (key >= KeyCode.Mouse0
                ? source.IsMouseButtonDown(key - KeyCode.Mouse0)
                : source.IsKeyDown(key));
        }

        var pos = source.MousePosition;
        mouseDelta = mouseKnown && focused ? pos - mouse : Vector2.Zero;
        mouse = pos;
        mouseKnown = true;
        scroll = source.TakeScroll();
        if (!focused) scroll = 0;

        typed.Clear();
        source.TakeText(typed);
        text = typed.Length == 0 ? "" : typed.ToString();

        touches.Update(RawContacts(), focused);
        foreach (var axis in map.Axes) Advance(axis, Math.Max(deltaTime, 0f));
    }

    ReadOnlySpan<RawTouch> RawContacts()
    {
        var contacts = replay.StepTouches(DeviceContacts());
        deviceTouches = contacts.Length > 0;
        if (deviceTouches) return contacts;
        return mouseSimulatesTouch && keys[(int)KeyCode.Mouse0] ? MouseContact() : default;
    }

    ReadOnlySpan<RawTouch> DeviceContacts()
    {
        int n = source.TouchCount;
        if (raw.Length < n) raw = new RawTouch[Math.Max(n, raw.Length * 2)];
        for (int i = 0; i < n; i++) raw[i] = source.GetTouch(i);
        return raw.AsSpan(0, n);
    }

    // A click shorter than a frame presses where the button went down, not where the pointer is now.
    ReadOnlySpan<RawTouch> MouseContact()
    {
        raw[0] = new RawTouch(0, replay.PendingClickAt ?? mouse);
        return raw.AsSpan(0, 1);
    }

    /// <summary>True when this frame's touches come from a touch device (not from the mouse acting as one).</summary>
    internal bool touchesFromDevice => deviceTouches;

    void Advance(InputAxis a, float dt)
    {
        a.wasHeld = a.held;
        switch (a.kind)
        {
            case AxisKind.MouseX: a.raw = a.value = mouseDelta.X * a.sensitivity; break;
            case AxisKind.MouseY: a.raw = a.value = -mouseDelta.Y * a.sensitivity; break;
            case AxisKind.ScrollWheel: a.raw = a.value = scroll * a.sensitivity; break;
        }
        bool pos = AnyHeld(a.positive), neg = AnyHeld(a.negative);
        a.held = pos || neg;
        if (a.kind != AxisKind.Keys) return;

        a.raw = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        if (a.raw != 0)
        {
            if (a.snap && a.value != 0 && MathF.Sign(a.value) != MathF.Sign(a.raw)) a.value = 0;
            a.value = MoveTowards(a.value, a.raw, a.sensitivity * dt);
        }
        else a.value = MoveTowards(a.value, 0, a.gravity * dt);
    }

    bool AnyHeld(KeyCode[] set)
    {
        foreach (var k in set) if (IsHeld(k)) return true;
        return false;
    }

    bool IsHeld(KeyCode k) => (uint)k < (uint)keySlots && keys[(int)k];
    bool WasHeld(KeyCode k) => (uint)k < (uint)keySlots && keysBefore[(int)k];

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---- touches -------------------------------------------------------------------------------

    /// <summary>Touches of this frame, including those that ended or were canceled in it.</summary>
    public int touchCount => touches.Count;

    /// <summary>Touch <paramref name="index"/> of this frame, in the order the fingers came down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} is out of range (touchCount is {touches.Count})");
        return touches[index];
    }

    // ---- mouse ---------------------------------------------------------------------------------

    /// <summary>Pointer position in window pixels: origin at the top-left corner, y down.</summary>
    public Vector2 mousePosition => mouse;

    /// <summary>Wheel notches this frame (positive = away from the user).</summary>
    public float mouseScrollDelta => scroll;

    /// <summary>Button 0 = left, 1 = right, 2 = middle: held now.</summary>
    public bool GetMouseButton(int button) => IsHeld(MouseKey(button));
    /// <summary>Pressed during this frame.</summary>
    public bool GetMouseButtonDown(int button) => IsHeld(MouseKey(button)) && !WasHeld(MouseKey(button));
    /// <summary>Released during this frame.</summary>
    public bool GetMouseButtonUp(int button) => !IsHeld(MouseKey(button)) && WasHeld(MouseKey(button));

    KeyCode MouseKey(int button) =>
        (uint)button <= 6 ? KeyCode.Mouse0 + button : throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button} does not exist (0 to 6)");

    // ---- keys ----------------------------------------------------------------------------------

    /// <summary>Held now.</summary>
    public bool GetKey(KeyCode key) => IsHeld(key);
    /// <summary>Pressed during this frame.</summary>
    public bool GetKeyDown(KeyCode key) => IsHeld(key) && !WasHeld(key);
    /// <summary>Released during this frame.</summary>
    public bool GetKeyUp(KeyCode key) => !IsHeld(key) && WasHeld(key);
    /// <summary>By name ("a", "space", "left shift", ...; see <see cref="KeyNames"/>); an unknown name throws.</summary>
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    /// <summary>Any key or mouse button held now.</summary>
    public bool anyKey
    {
        get { for (int k = 1; k < keySlots; k++) if (keys[k]) return true; return false; }
    }

    /// <summary>Any key or mouse button pressed during this frame.</summary>
    public bool anyKeyDown
    {
        get { for (int k = 1; k < keySlots; k++) if (keys[k] && !keysBefore[k]) return true; return false; }
    }

    /// <summary>Text typed during this frame ('\b' for backspace, '\n' for return); "" when none.</summary>
    public string inputString => text;

    // ---- named axes and buttons ----------------------------------------------------------------

    /// <summary>The eased value of a named axis (-1..1 for keys); an unknown name throws.</summary>
    public float GetAxis(string name)
    {
        var a = map[name];
        return a.invert ? -a.value : a.value;
    }

    /// <summary>The value without easing: -1, 0 or 1 for keys; movement for mouse axes.</summary>
    public float GetAxisRaw(string name)
    {
        var a = map[name];
        return a.invert ? -a.raw : a.raw;
    }

    /// <summary>A named button held now (any of its keys).</summary>
    public bool GetButton(string name) => map[name].held;
    /// <summary>Pressed during this frame.</summary>
    public bool GetButtonDown(string name) { var a = map[name]; return a.held && !a.wasHeld; }
    /// <summary>Released during this frame.</summary>
    public bool GetButtonUp(string name) { var a = map[name]; return !a.held && a.wasHeld; }
}
