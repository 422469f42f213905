using System.Numerics;
using System.Text;
using RL = Raylib_cs;

namespace Stagehand.Engine.Input.Raylib;

/// <summary>
/// Keyboard and mouse of the raylib window. <see cref="RaylibPlatform.PollEvents"/> pumps the events and
/// then calls <see cref="Capture"/>, which collects the wheel and typed text of that poll.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly RL.KeyboardKey[] keyMap = BuildKeyMap();
    readonly StringBuilder text = new();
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

    /// <summary>Collects what the last event poll delivered (raylib forgets it at the next poll).</summary>
    internal void Capture()
    {
        scroll += RL.Raylib.GetMouseWheelMove();
        int c;
        while ((c = RL.Raylib.GetCharPressed()) != 0)
            if (Rune.IsValid(c)) text.Append(new Rune(c).ToString());
        if (Pressed(RL.KeyboardKey.Backspace)) text.Append('\b');
        if (Pressed(RL.KeyboardKey.Enter) || Pressed(RL.KeyboardKey.KpEnter)) text.Append('\n');
    }

    static bool Pressed(RL.KeyboardKey k) => RL.Raylib.IsKeyPressed(k) || RL.Raylib.IsKeyPressedRepeat(k);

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
