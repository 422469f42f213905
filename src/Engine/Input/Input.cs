using System.Numerics;

namespace Stagehand.Engine.Input;

/// <summary>
/// This frame's input, as scripts and components read it: the <see cref="InputState"/> of the current
/// <see cref="EngineContext"/>. Positions are window pixels with the origin at the top-left corner and
/// y growing downwards. Main thread only.
/// </summary>
public static class Input
{
    static InputState S => EngineContext.Current.Input;

    /// <inheritdoc cref="InputState.Source"/>
    [ScriptHidden]
    public static IInputSource Source { get => S.Source; set => S.Source = value; }
    /// <inheritdoc cref="InputState.clipboard"/>
    [ScriptHidden]
    public static IClipboard clipboard => S.clipboard;
    /// <summary>The text on the desktop's clipboard ("" when none).</summary>
    public static string GetClipboardText() => S.clipboard.GetText();
    /// <summary>Puts <paramref name="text"/> on the desktop's clipboard.</summary>
    public static void SetClipboardText(string text) => S.clipboard.SetText(text);
    /// <inheritdoc cref="InputState.map"/>
    public static InputMap map => S.map;
    /// <inheritdoc cref="InputState.mouseSimulatesTouch"/>
    public static bool mouseSimulatesTouch { get => S.mouseSimulatesTouch; set => S.mouseSimulatesTouch = value; }

    /// <inheritdoc cref="InputState.Update(float)"/>
    [ScriptHidden]
    public static void Update(float deltaTime) => S.Update(deltaTime);

    /// <inheritdoc cref="InputState.touchesFromDevice"/>
    internal static bool touchesFromDevice => S.touchesFromDevice;

    /// <inheritdoc cref="InputState.touchCount"/>
    public static int touchCount => S.touchCount;
    /// <inheritdoc cref="InputState.GetTouch(int)"/>
    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <inheritdoc cref="InputState.mousePosition"/>
    public static Vector2 mousePosition => S.mousePosition;
    /// <inheritdoc cref="InputState.mouseScrollDelta"/>
    public static float mouseScrollDelta => S.mouseScrollDelta;
    /// <inheritdoc cref="InputState.GetMouseButton(int)"/>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    /// <inheritdoc cref="InputState.GetMouseButtonDown(int)"/>
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    /// <inheritdoc cref="InputState.GetMouseButtonUp(int)"/>
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <inheritdoc cref="InputState.GetKey(KeyCode)"/>
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    /// <inheritdoc cref="InputState.GetKeyDown(KeyCode)"/>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    /// <inheritdoc cref="InputState.GetKeyUp(KeyCode)"/>
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <inheritdoc cref="InputState.GetKey(string)"/>
    public static bool GetKey(string name) => S.GetKey(name);
    /// <inheritdoc cref="InputState.GetKeyDown(string)"/>
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    /// <inheritdoc cref="InputState.GetKeyUp(string)"/>
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    /// <inheritdoc cref="InputState.anyKey"/>
    public static bool anyKey => S.anyKey;
    /// <inheritdoc cref="InputState.anyKeyDown"/>
    public static bool anyKeyDown => S.anyKeyDown;
    /// <inheritdoc cref="InputState.inputString"/>
    public static string inputString => S.inputString;

    /// <inheritdoc cref="InputState.GetAxis(string)"/>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <inheritdoc cref="InputState.GetAxisRaw(string)"/>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    /// <inheritdoc cref="InputState.GetButton(string)"/>
    public static bool GetButton(string name) => S.GetButton(name);
    /// <inheritdoc cref="InputState.GetButtonDown(string)"/>
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    /// <inheritdoc cref="InputState.GetButtonUp(string)"/>
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
}
