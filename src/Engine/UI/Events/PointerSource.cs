using System.Numerics;
using Stagehand.Engine.Input;

namespace Stagehand.Engine.UI;

using Input = Stagehand.Engine.Input.Input;

public enum PointerPhase { Hover, Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer in one frame: screen pixels, origin bottom-left, y up.</summary>
public struct PointerSample
{
    public int id;
    public Vector2 position;
    public PointerPhase phase;
    public PointerButton button;
    public Vector2 scroll;

    public PointerSample(int id, Vector2 position, PointerPhase phase, PointerButton button = PointerButton.Left, Vector2 scroll = default)
    {
        this.id = id; this.position = position; this.phase = phase; this.button = button; this.scroll = scroll;
    }
}

/// <summary>Where the event system reads its pointers each frame.</summary>
public interface IPointerSource
{
    /// <summary>Appends this frame's pointers to <paramref name="into"/>.</summary>
    void Poll(List<PointerSample> into);
}

/// <summary>
/// Pointers from the engine's <see cref="Input"/>: every touch of the frame, or, without touch contacts,
/// the mouse (pointer -1) whose left button acts as the press and which hovers while no button is down.
/// Converts the input's top-left origin to the UI's bottom-left origin.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    public static readonly InputPointerSource Instance = new();

    /// <summary>The event system's pointer id for <paramref name="touch"/>: its finger id, or -1 when the mouse acts as the touch.</summary>
    public static int PointerIdOf(in Touch touch) => Input.touchesFromDevice ? touch.fingerId : -1;

    public void Poll(List<PointerSample> into)
    {
        float h = EngineApp.screenHeight;
        var wheel = new Vector2(0, Input.mouseScrollDelta);
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var phase = t.phase switch
            {
                TouchPhase.Began => PointerPhase.Began,
                TouchPhase.Moved => PointerPhase.Moved,
                TouchPhase.Ended => PointerPhase.Ended,
                TouchPhase.Canceled => PointerPhase.Canceled,
                _ => PointerPhase.Stationary,
            };
            int id = PointerIdOf(t);
            bool fromMouse = id == -1;
            into.Add(new PointerSample(id, new Vector2(t.position.X, h - t.position.Y), phase,
                scroll: fromMouse ? wheel : default));
        }
        if (Input.touchCount == 0 && !Input.touchesFromDevice)
        {
            var m = Input.mousePosition;
            into.Add(new PointerSample(-1, new Vector2(m.X, h - m.Y), PointerPhase.Hover, scroll: wheel));
        }
    }
}
