using System.Numerics;
using System.Text;
using RL = Raylib_cs;

namespace Stagehand.Engine.Input.Raylib;

/// <summary>
/// Keyboard and mouse of the raylib window. <see cref="RaylibPlatform.PollEvents"/> pumps the events and
/// then calls <see cref="Capture"/>, which collects the wheel, the typed text and the presses and
/// releases of that poll. raylib keeps only the state at the end of a poll, so a key pressed and
/// released within one poll looks untouched; its queue of pressed keys still holds it, and each queued
/// press becomes a press edge (and a release edge when the key is up again). Mouse buttons have no such
/// queue: their edges come from state changes between polls, which is why the frame loop also polls
/// while it waits for the next frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly RL.KeyboardKey[] keyMap = BuildKeyMap();
    static readonly KeyCode[] fromRaylib = BuildReverseMap();
    readonly StringBuilder text = new();
    readonly List<InputEdge> edges = new();
    readonly bool[] keyWasDown = new bool[keyMap.Length];
    readonly bool[] buttonWasDown = new bool[7];
    readonly int[] presses = new int[keyMap.Length];
    float scroll;

    internal RaylibInputSource() { }

    public bool IsFocused => RL.Raylib.IsWindowFocused();
    public Vector2 MousePosition => RL.Raylib.GetMousePosition();
    public bool IsMouseButtonDown(int button) => (uint)button <= 6 && RL.Raylib.IsMouseButtonDown((RL.MouseButton)button);

    public bool IsKeyDown(KeyCode key)
    {
        var k = (uint)key < (uint)keyMap.Length ? keyMap[(int)key] : RL.KeyboardKey.Null;
        return k != RL.KeyboardKey.Null && RL.Raylib.IsKeyDown(k);
    }

    public int TouchCount => 0;
    public RawTouch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "the window reports no touch contacts");

    public float TakeScroll() { float s = scroll; scroll = 0; return s; }
    public void TakeText(StringBuilder into) { into.Append(text); text.Clear(); }

    public void TakeEdges(List<InputEdge> into)
    {
        into.AddRange(edges);
        edges.Clear();
    }

    /// <summary>Collects what the last event poll delivered (raylib forgets it at the next poll).</summary>
    internal void Capture()
    {
        scroll += RL.Raylib.GetMouseWheelMove();
        int c;
        while ((c = RL.Raylib.GetCharPressed()) != 0)
            if (Rune.IsValid(c)) text.Append(new Rune(c).ToString());

        Array.Clear(presses);
        while ((c = RL.Raylib.GetKeyPressed()) != 0)
            if ((uint)c < (uint)fromRaylib.Length && fromRaylib[c] != KeyCode.None) presses[(int)fromRaylib[c]]++;
        Typed(KeyCode.Backspace, '\b');
        Typed(KeyCode.Return, '\n');
        Typed(KeyCode.KeypadEnter, '\n');

        var at = RL.Raylib.GetMousePosition();
        for (int k = 1; k < keyMap.Length; k++)
        {
            if (keyMap[k] == RL.KeyboardKey.Null) continue;
            bool down = RL.Raylib.IsKeyDown(keyMap[k]);
            KeyEdges((KeyCode)k, keyWasDown[k], presses[k], down, at, edges);
            keyWasDown[k] = down;
        }
        for (int b = 0; b < buttonWasDown.Length; b++)
        {
            bool down = RL.Raylib.IsMouseButtonDown((RL.MouseButton)b);
            if (down != buttonWasDown[b]) edges.Add(InputEdge.OfKey(KeyCode.Mouse0 + b, down, at));
            buttonWasDown[b] = down;
        }
    }

    // Each press in the poll is one character, held-key repeats add more.
    void Typed(KeyCode key, char ch)
    {
        int n = presses[(int)key] + (RL.Raylib.IsKeyPressedRepeat(keyMap[(int)key]) ? 1 : 0);
        for (int i = 0; i < n; i++) text.Append(ch);
    }

    /// <summary>
    /// The edges of one key in one poll: it was <paramref name="wasDown"/>, was pressed
    /// <paramref name="pressCount"/> times and ends <paramref name="isDown"/>. Every press follows a
    /// release when the key was down; a last release closes the sequence when the key ends up.
    /// </summary>
    static void KeyEdges(KeyCode key, bool wasDown, int pressCount, bool isDown, Vector2 at, List<InputEdge> into)
    {
        bool down = wasDown;
        for (int i = 0; i < pressCount; i++)
        {
            if (down) into.Add(InputEdge.OfKey(key, false, at));
            into.Add(InputEdge.OfKey(key, true, at));
            down = true;
        }
        if (down != isDown) into.Add(InputEdge.OfKey(key, isDown, at));
    }

    static KeyCode[] BuildReverseMap()
    {
        var r = new KeyCode[keyMap.Max(k => (int)k) + 1];
        for (int k = 1; k < keyMap.Length; k++)
            if (keyMap[k] != RL.KeyboardKey.Null) r[(int)keyMap[k]] = (KeyCode)k;
        return r;
    }

    static RL.KeyboardKey[] BuildKeyMap()
    {
        var m = new RL.KeyboardKey[Enum.GetValues<KeyCode>().Max(k => (int)k) + 1];
        void Map(KeyCode k, RL.KeyboardKey r) => m[(int)k] = r;
        Map(KeyCode.Backspace, RL.KeyboardKey.Backspace); Map(KeyCode.Tab, RL.KeyboardKey.Tab);
        Map(KeyCode.Return, RL.KeyboardKey.Enter); Map(KeyCode.Escape, RL.KeyboardKey.Escape);
        Map(KeyCode.Space, RL.KeyboardKey.Space); Map(KeyCode.Delete, RL.KeyboardKey.Delete);
        Map(KeyCode.Insert, RL.KeyboardKey.Insert); Map(KeyCode.Home, RL.KeyboardKey.Home);
        Map(KeyCode.End, RL.KeyboardKey.End); Map(KeyCode.PageUp, RL.KeyboardKey.PageUp);
        Map(KeyCode.PageDown, RL.KeyboardKey.PageDown);
        Map(KeyCode.UpArrow, RL.KeyboardKey.Up); Map(KeyCode.DownArrow, RL.KeyboardKey.Down);
        Map(KeyCode.RightArrow, RL.KeyboardKey.Right); Map(KeyCode.LeftArrow, RL.KeyboardKey.Left);
        for (int i = 0; i <= 9; i++)
        {
            Map(KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i);
            Map(KeyCode.Keypad0 + i, RL.KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 26; i++) Map(KeyCode.A + i, RL.KeyboardKey.A + i);
        for (int i = 0; i < 12; i++) Map(KeyCode.F1 + i, RL.KeyboardKey.F1 + i);
        Map(KeyCode.KeypadPeriod, RL.KeyboardKey.KpDecimal); Map(KeyCode.KeypadDivide, RL.KeyboardKey.KpDivide);
        Map(KeyCode.KeypadMultiply, RL.KeyboardKey.KpMultiply); Map(KeyCode.KeypadMinus, RL.KeyboardKey.KpSubtract);
        Map(KeyCode.KeypadPlus, RL.KeyboardKey.KpAdd); Map(KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter);
        Map(KeyCode.KeypadEquals, RL.KeyboardKey.KpEqual);
        Map(KeyCode.Quote, RL.KeyboardKey.Apostrophe); Map(KeyCode.Comma, RL.KeyboardKey.Comma);
        Map(KeyCode.Minus, RL.KeyboardKey.Minus); Map(KeyCode.Period, RL.KeyboardKey.Period);
        Map(KeyCode.Slash, RL.KeyboardKey.Slash); Map(KeyCode.Semicolon, RL.KeyboardKey.Semicolon);
        Map(KeyCode.Equals, RL.KeyboardKey.Equal); Map(KeyCode.LeftBracket, RL.KeyboardKey.LeftBracket);
        Map(KeyCode.Backslash, RL.KeyboardKey.Backslash); Map(KeyCode.RightBracket, RL.KeyboardKey.RightBracket);
        Map(KeyCode.BackQuote, RL.KeyboardKey.Grave);
        Map(KeyCode.CapsLock, RL.KeyboardKey.CapsLock); Map(KeyCode.ScrollLock, RL.KeyboardKey.ScrollLock);
        Map(KeyCode.Numlock, RL.KeyboardKey.NumLock); Map(KeyCode.Print, RL.KeyboardKey.PrintScreen);
        Map(KeyCode.Pause, RL.KeyboardKey.Pause); Map(KeyCode.Menu, RL.KeyboardKey.KeyboardMenu);
        Map(KeyCode.LeftShift, RL.KeyboardKey.LeftShift); Map(KeyCode.RightShift, RL.KeyboardKey.RightShift);
        Map(KeyCode.LeftControl, RL.KeyboardKey.LeftControl); Map(KeyCode.RightControl, RL.KeyboardKey.RightControl);
        Map(KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt); Map(KeyCode.RightAlt, RL.KeyboardKey.RightAlt);
        Map(KeyCode.LeftCommand, RL.KeyboardKey.LeftSuper); Map(KeyCode.RightCommand, RL.KeyboardKey.RightSuper);
        return m;
    }
}
