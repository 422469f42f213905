using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>An event's record: which event system sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) { this.eventSystem = eventSystem; }

    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject selectedObject => eventSystem?.currentSelectedGameObject;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A graphic under the pointer, front-most first in a list of results.</summary>
public struct RaycastResult
{
    public SceneObject sceneObject;
    public Graphic graphic;
    /// <summary>Draw position across all canvases (higher = nearer the front).</summary>
    public int depth;
    public Vector2 screenPosition;
    public bool isValid => sceneObject != null;
    public void Clear() => this = default;
    public override string ToString() => isValid ? $"hit '{sceneObject.name}' depth {depth}" : "no hit";
}

/// <summary>
/// One pointer's record, kept for the pointer across frames. Positions are screen pixels with the origin
/// at the bottom-left corner and y up (the canvas space of screen-space canvases).
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse, otherwise the finger id.</summary>
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition;
    public PointerButton button;
    /// <summary>The object that received the press (handler of down or, failing that, of click).</summary>
    public SceneObject pointerPress;
    /// <summary>The object under the pointer when the press began, handler or not.</summary>
    public SceneObject rawPointerPress;
    /// <summary>The previous object that received a press.</summary>
    public SceneObject lastPress;
    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject pointerDrag;
    /// <summary>The object the pointer is over (entered).</summary>
    public SceneObject pointerEnter;
    /// <summary>Every object that got an enter and no exit yet, deepest first.</summary>
    public readonly List<SceneObject> hovered = new();
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    /// <summary>When false a drag starts with the first movement.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public Vector2 scrollDelta;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at ({position.X}, {position.Y}) press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}";
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (keys or stick).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}
