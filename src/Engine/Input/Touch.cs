using System.Numerics;

namespace Stagehand.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>
/// One finger (or the left mouse button) in the current frame. Positions are window pixels with the
/// origin at the top-left corner and y growing downwards, the same space as the render queue.
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId; this.position = position; this.deltaPosition = deltaPosition; this.phase = phase;
    }

    /// <summary>Stable id of the finger while it touches (the mouse is finger 0).</summary>
    public int fingerId { get; }
    public Vector2 position { get; }
    /// <summary>Movement since the previous frame (zero when the touch began).</summary>
    public Vector2 deltaPosition { get; }
    public TouchPhase phase { get; }

    public override string ToString() => $"touch {fingerId} {phase} at ({position.X}, {position.Y})";
}

/// <summary>A contact as an input device reports it: an id, where it is, and whether the device gave it up.</summary>
public readonly struct RawTouch
{
    public RawTouch(int id, Vector2 position, bool canceled = false) { Id = id; Position = position; Canceled = canceled; }

    public int Id { get; }
    public Vector2 Position { get; }
    /// <summary>The device ended this contact abnormally (it is reported as <see cref="TouchPhase.Canceled"/>).</summary>
    public bool Canceled { get; }
}
