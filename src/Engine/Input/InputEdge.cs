using System.Numerics;

namespace Stagehand.Engine.Input;

/// <summary>
/// One press or release as a device saw it: a key or mouse button (<see cref="KeyCode.Mouse0"/> and
/// up) going down or up, or a finger touching or lifting. Sources queue them in the order they came,
/// so that a press and release between two frames survive.
/// </summary>
public readonly struct InputEdge
{
    InputEdge(KeyCode key, int touchId, bool down, Vector2 position, bool isTouch)
    {
        Key = key; TouchId = touchId; Down = down; Position = position; IsTouch = isTouch;
    }

    /// <summary>A key or mouse button went down or up; <paramref name="position"/> is the pointer's then (window pixels).</summary>
    public static InputEdge OfKey(KeyCode key, bool down, Vector2 position = default) => new(key, 0, down, position, false);

    /// <summary>Finger <paramref name="id"/> touched at <paramref name="position"/> or lifted.</summary>
    public static InputEdge OfTouch(int id, bool down, Vector2 position) => new(KeyCode.None, id, down, position, true);

    public KeyCode Key { get; }
    public int TouchId { get; }
    public bool Down { get; }
    public Vector2 Position { get; }
    public bool IsTouch { get; }

    public override string ToString() => IsTouch ? $"touch {TouchId} {(Down ? "down" : "up")}" : $"{Key} {(Down ? "down" : "up")}";
}
