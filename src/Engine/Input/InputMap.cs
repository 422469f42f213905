namespace Stagehand.Engine.Input;

/// <summary>
/// The named axes and buttons. Defaults: "Horizontal" (a/d, left/right), "Vertical" (s/w, down/up),
/// "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Fire1" (left ctrl, left mouse), "Fire2" (left alt,
/// right mouse), "Fire3" (left shift, middle mouse), "Jump" (space), "Submit" (return, keypad enter),
/// "Cancel" (escape). Names are case-sensitive.
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, InputAxis> byName = new(StringComparer.Ordinal);

    public InputMap() => Reset();

    public IEnumerable<InputAxis> Axes => byName.Values;

    /// <summary>Adds <paramref name="axis"/>, replacing an entry of the same name.</summary>
    public void Set(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        axis.ResetState();
        byName[axis.name] = axis;
    }

    public bool Remove(string name) => name != null && byName.Remove(name);

    public bool TryGet(string name, out InputAxis axis)
    {
        axis = null;
        return name != null && byName.TryGetValue(name, out axis);
    }

    /// <summary>The entry named <paramref name="name"/>; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public InputAxis this[string name] =>
        TryGet(name, out var axis) ? axis : throw new ArgumentException($"input axis \"{name}\" is not set up", nameof(name));

    /// <summary>Restores the default entries and drops all others.</summary>
    public void Reset()
    {
        byName.Clear();
        Set(new InputAxis("Horizontal") { negative = [KeyCode.LeftArrow, KeyCode.A], positive = [KeyCode.RightArrow, KeyCode.D] });
        Set(new InputAxis("Vertical") { negative = [KeyCode.DownArrow, KeyCode.S], positive = [KeyCode.UpArrow, KeyCode.W] });
        Set(new InputAxis("Mouse X", AxisKind.MouseX));
        Set(new InputAxis("Mouse Y", AxisKind.MouseY));
        Set(new InputAxis("Mouse ScrollWheel", AxisKind.ScrollWheel));
        Set(Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0));
        Set(Button("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1));
        Set(Button("Fire3", KeyCode.LeftShift, KeyCode.Mouse2));
        Set(Button("Jump", KeyCode.Space));
        Set(Button("Submit", KeyCode.Return, KeyCode.KeypadEnter));
        Set(Button("Cancel", KeyCode.Escape));
    }

    static InputAxis Button(string name, params KeyCode[] keys) =>
        new(name) { positive = keys, sensitivity = 1000f, gravity = 1000f };
}
