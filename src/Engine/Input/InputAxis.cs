namespace Stagehand.Engine.Input;

/// <summary>What drives a named axis.</summary>
public enum AxisKind
{
    /// <summary>Keys or mouse buttons: -1, 0 or 1 raw, eased by sensitivity and gravity.</summary>
    Keys,
    /// <summary>Horizontal pointer movement this frame in pixels, times sensitivity (right is positive).</summary>
    MouseX,
    /// <summary>Vertical pointer movement this frame in pixels, times sensitivity (up is positive).</summary>
    MouseY,
    /// <summary>Wheel notches this frame, times sensitivity (away from the user is positive).</summary>
    ScrollWheel,
}

/// <summary>
/// One entry of the <see cref="InputMap"/>: a name that <see cref="Input.GetAxis"/> and
/// <see cref="Input.GetButton"/> answer for. A button is held while any of its keys is held.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, AxisKind kind = AxisKind.Keys)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an input axis needs a name", nameof(name));
        this.name = name;
        this.kind = kind;
        if (kind != AxisKind.Keys) sensitivity = kind == AxisKind.ScrollWheel ? 1f : 0.1f;
    }

    public string name { get; }
    public AxisKind kind { get; }
    /// <summary>Keys (or <see cref="KeyCode.Mouse0"/>...) that push the axis to +1.</summary>
    public KeyCode[] positive = Array.Empty<KeyCode>();
    /// <summary>Keys that push the axis to -1.</summary>
    public KeyCode[] negative = Array.Empty<KeyCode>();
    /// <summary>Keys: units per second towards the held direction. Mouse and wheel: scale of the movement.</summary>
    public float sensitivity = 3f;
    /// <summary>Keys: units per second back to 0 once released.</summary>
    public float gravity = 3f;
    /// <summary>Keys: jump to 0 first when the opposite direction is pressed.</summary>
    public bool snap = true;
    public bool invert;

    internal float value, raw;
    internal bool held, wasHeld;

    internal void ResetState() { value = raw = 0; held = wasHeld = false; }
}
