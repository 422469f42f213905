using System.Diagnostics;
using System.Numerics;
using System.Text;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Input;

/// <summary>
/// This frame's input: touches, mouse, keys, named axes and buttons, typed text. The frame loop calls
/// <see cref="Update()"/> once per frame, right after the platform polled its events; everything read
/// afterwards in the frame answers for that snapshot. Positions are window pixels with the origin at
/// the top-left corner and y growing downwards. Without touch contacts from the device, the left mouse
/// button acts as one touch (finger 0). Presses and releases the source queued are replayed one step
/// per key and finger per frame, so one shorter than a frame is down in one frame and up in the next.
/// Main thread only.
/// </summary>
public static class Input
{
    static readonly int keySlots = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    static bool[] keys = new bool[keySlots], keysBefore = new bool[keySlots];
    static readonly bool[] replayed = new bool[keySlots];
    static readonly EdgeReplay replay = new();
    static readonly List<InputEdge> edges = new();
    static bool deviceTouches;
    static readonly TouchTracker touches = new();
    static RawTouch[] raw = new RawTouch[4];
    static readonly StringBuilder typed = new();
    static readonly Stopwatch clock = new();
    static IInputSource source = new ScriptedInputSource();
    static Vector2 mouse, mouseDelta;
    static bool mouseKnown;
    static float scroll;
    static string text = "";

    /// <summary>Where raw state comes from. Setting it clears all derived state.</summary>
    public static IInputSource Source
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
            clock.Reset();
        }
    }

    /// <summary>The named axes and buttons; change entries in place or call <see cref="InputMap.Reset"/>.</summary>
    public static InputMap map { get; } = new();

    /// <summary>When true (the default) and the device reports no contacts, the left mouse button is touch 0.</summary>
    public static bool mouseSimulatesTouch { get; set; } = true;

    /// <summary>Takes a new snapshot, easing key axes by the real time since the previous call.</summary>
    public static void Update()
    {
        float dt = clock.IsRunning ? (float)clock.Elapsed.TotalSeconds : 0f;
        clock.Restart();
        Update(Math.Min(dt, 0.25f));
    }

    /// <summary>Takes a new snapshot, easing key axes by <paramref name="deltaTime"/> seconds.</summary>
    public static void Update(float deltaTime)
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

    static ReadOnlySpan<RawTouch> RawContacts()
    {
        var contacts = replay.StepTouches(DeviceContacts());
        deviceTouches = contacts.Length > 0;
        if (deviceTouches) return contacts;
        return mouseSimulatesTouch && keys[(int)KeyCode.Mouse0] ? MouseContact() : default;
    }

    static ReadOnlySpan<RawTouch> DeviceContacts()
    {
        int n = source.TouchCount;
        if (raw.Length < n) raw = new RawTouch[Math.Max(n, raw.Length * 2)];
        for (int i = 0; i < n; i++) raw[i] = source.GetTouch(i);
        return raw.AsSpan(0, n);
    }

    // A click shorter than a frame presses where the button went down, not where the pointer is now.
    static ReadOnlySpan<RawTouch> MouseContact()
    {
        raw[0] = new RawTouch(0, replay.PendingClickAt ?? mouse);
        return raw.AsSpan(0, 1);
    }

    /// <summary>True when this frame's touches come from a touch device (not from the mouse acting as one).</summary>
    internal static bool touchesFromDevice => deviceTouches;

    static void Advance(InputAxis a, float dt)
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

    static bool AnyHeld(KeyCode[] set)
    {
        foreach (var k in set) if (IsHeld(k)) return true;
        return false;
    }

    static bool IsHeld(KeyCode k) => (uint)k < (uint)keySlots && keys[(int)k];
    static bool WasHeld(KeyCode k) => (uint)k < (uint)keySlots && keysBefore[(int)k];

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---- touches -------------------------------------------------------------------------------

    /// <summary>Touches of this frame, including those that ended or were canceled in it.</summary>
    public static int touchCount => touches.Count;

    /// <summary>Touch <paramref name="index"/> of this frame, in the order the fingers came down.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} is out of range (touchCount is {touches.Count})");
        return touches[index];
    }

    // ---- mouse ---------------------------------------------------------------------------------

    /// <summary>Pointer position in window pixels: origin at the top-left corner, y down.</summary>
    public static Vector2 mousePosition => mouse;

    /// <summary>Wheel notches this frame (positive = away from the user).</summary>
    public static float mouseScrollDelta => scroll;

    /// <summary>Button 0 = left, 1 = right, 2 = middle: held now.</summary>
    public static bool GetMouseButton(int button) => IsHeld(MouseKey(button));
    /// <summary>Pressed during this frame.</summary>
    public static bool GetMouseButtonDown(int button) => IsHeld(MouseKey(button)) && !WasHeld(MouseKey(button));
    /// <summary>Released during this frame.</summary>
    public static bool GetMouseButtonUp(int button) => !IsHeld(MouseKey(button)) && WasHeld(MouseKey(button));

    static KeyCode MouseKey(int button) =>
        (uint)button <= 6 ? KeyCode.Mouse0 + button : throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button} does not exist (0 to 6)");

    // ---- keys ----------------------------------------------------------------------------------

    /// <summary>Held now.</summary>
    public static bool GetKey(KeyCode key) => IsHeld(key);
    /// <summary>Pressed during this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => IsHeld(key) && !WasHeld(key);
    /// <summary>Released during this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => !IsHeld(key) && WasHeld(key);
    /// <summary>By name ("a", "space", "left shift", ...; see <see cref="KeyNames"/>); an unknown name throws.</summary>
    public static bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    /// <summary>Any key or mouse button held now.</summary>
    public static bool anyKey
    {
        get { for (int k = 1; k < keySlots; k++) if (keys[k]) return true; return false; }
    }

    /// <summary>Any key or mouse button pressed during this frame.</summary>
    public static bool anyKeyDown
    {
        get { for (int k = 1; k < keySlots; k++) if (keys[k] && !keysBefore[k]) return true; return false; }
    }

    /// <summary>Text typed during this frame ('\b' for backspace, '\n' for return); "" when none.</summary>
    public static string inputString => text;

    // ---- named axes and buttons ----------------------------------------------------------------

    /// <summary>The eased value of a named axis (-1..1 for keys); an unknown name throws.</summary>
    public static float GetAxis(string name)
    {
        var a = map[name];
        return a.invert ? -a.value : a.value;
    }

    /// <summary>The value without easing: -1, 0 or 1 for keys; movement for mouse axes.</summary>
    public static float GetAxisRaw(string name)
    {
        var a = map[name];
        return a.invert ? -a.raw : a.raw;
    }

    /// <summary>A named button held now (any of its keys).</summary>
    public static bool GetButton(string name) => map[name].held;
    /// <summary>Pressed during this frame.</summary>
    public static bool GetButtonDown(string name) { var a = map[name]; return a.held && !a.wasHeld; }
    /// <summary>Released during this frame.</summary>
    public static bool GetButtonUp(string name) { var a = map[name]; return !a.held && a.wasHeld; }
}
