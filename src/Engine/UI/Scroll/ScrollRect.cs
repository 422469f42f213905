using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> (its own rectangle when
/// unset) when dragged or wheeled. After a drag the content keeps its speed and slows down
/// (<see cref="inertia"/>, <see cref="decelerationRate"/>). Past an edge it follows the drag less and
/// less and springs back (<see cref="MovementType.Elastic"/>), stops at the edge
/// (<see cref="MovementType.Clamped"/>) or goes anywhere (<see cref="MovementType.Unrestricted"/>).
/// <see cref="normalizedPosition"/> is 0 at the left/bottom edge and 1 at the right/top;
/// <see cref="onValueChanged"/> hears it whenever the content moved. The content should be a child of the viewport.
/// <see cref="horizontalScrollbar"/> and <see cref="verticalScrollbar"/> show and set the position.
/// A drag that goes mostly along an axis this view does not scroll is handed, at its start, to the
/// nearest parent that takes drags (a page view around a list, say).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    /// <summary>Whether a scroll bar shows always or only while the content is larger than the view.</summary>
    public enum ScrollbarVisibility { Permanent, AutoHide }

    /// <summary>The rectangle that moves.</summary>
    public RectTransform content;
    /// <summary>The visible window onto the content; this object's rectangle when null.</summary>
    public RectTransform viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>About how many seconds elastic content takes to spring back.</summary>
    public float elasticity = 0.1f;
    /// <summary>Whether released content keeps moving.</summary>
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of gliding (0 stops at once, 1 never slows).</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 20f;
    /// <summary>Bar bound to <see cref="horizontalNormalizedPosition"/> both ways; its size follows the view/content ratio.</summary>
    public Scrollbar horizontalScrollbar;
    /// <summary>Bar bound to <see cref="verticalNormalizedPosition"/> both ways; its size follows the view/content ratio.</summary>
    public Scrollbar verticalScrollbar;
    public ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    /// <summary>Told <see cref="normalizedPosition"/> whenever the content or its bounds moved.</summary>
    [NotSerialized] public readonly ValueChangedEvent<Vector2> onValueChanged = new();

    Vector2 velocityValue;
    Vector2 pointerStart, contentStart;
    bool dragging;
    Vector2 prevPosition;
    Vector2 prevContentMin, prevContentMax, prevViewMin, prevViewMax;
    bool hasPrev;
    static readonly Vector3[] corners = new Vector3[4];
    readonly ScrollbarLink hLink, vLink;

    public ScrollRect()
    {
        hLink = new ScrollbarLink(this, 0);
        vLink = new ScrollbarLink(this, 1);
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }
    /// <summary>True while a pointer drags the content.</summary>
    public bool isDragging => dragging;

    RectTransform view => viewport != null ? viewport : sceneObject.transform as RectTransform;

    /// <summary>Both axes of <see cref="horizontalNormalizedPosition"/> and <see cref="verticalNormalizedPosition"/>.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    /// <summary>0 with the content's left edge at the view's left edge, 1 with the right edges together.</summary>
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    /// <summary>0 with the content's bottom edge at the view's bottom edge, 1 with the top edges together.</summary>
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => velocityValue = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button == PointerButton.Left) velocityValue = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || content == null || view == null) return;
        if (e.pointerDrag == sceneObject && HandOff(e)) return;
        if (!view.WorldToLocal(e.position, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.button != PointerButton.Left || !isActiveAndEnabled || content == null) return;
        if (!view.WorldToLocal(e.position, out var local)) return;
        var pos = contentStart + Mask(local - pointerStart);
        var offset = Offset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var size = view.rect.size;
            if (offset.X != 0) pos.X -= Damping.Rubber(offset.X, size.X);
            if (offset.Y != 0) pos.Y -= Damping.Rubber(offset.Y, size.Y);
        }
        SetContentPosition(pos);
    }

    // A drag mostly across the axes this view scrolls goes to the parent that takes drags, begin included.
    bool HandOff(PointerEventData e)
    {
        var d = e.position - e.pressPosition;
        bool across = (!horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!vertical && MathF.Abs(d.Y) > MathF.Abs(d.X));
        if (!across) return false;
        var parent = ExecuteEvents.GetEventHandler<IDragHandler>(sceneObject.transform.parent?.sceneObject);
        if (parent == null) return false;
        e.pointerDrag = parent;
        ExecuteEvents.Execute(parent, e, ExecuteEvents.initializePotentialDrag);
        ExecuteEvents.Execute(parent, e, ExecuteEvents.beginDragHandler);
        return true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button == PointerButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null || view == null) return;
        var d = e.scrollDelta;
        // A view that only scrolls sideways takes the usual vertical wheel.
        if (horizontal && !vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d = new Vector2(d.Y, 0);
        // Wheel towards the user (negative) shows what lies below or to the right.
        var pos = content.anchoredPosition + Mask(new Vector2(d.X, -d.Y) * scrollSensitivity);
        if (movementType != MovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        SetContentPosition(pos);
        e.Use();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocityValue = Vector2.Zero;
        hasPrev = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (content == null || view == null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f)
        {
            var offset = Offset(Vector2.Zero);
            if (!dragging && (offset != Vector2.Zero || velocityValue != Vector2.Zero)) Glide(offset, dt);
            if (dragging && inertia)
            {
                var v = (content.anchoredPosition - prevPosition) / dt;
                velocityValue = Vector2.Lerp(velocityValue, v, MathF.Min(1f, dt * 10f));
            }
        }
        ReportIfMoved();
        hLink.Update(horizontalScrollbar, horizontalScrollbarVisibility);
        vLink.Update(verticalScrollbar, verticalScrollbarVisibility);
    }

    // A scroll bar's size and value for one axis: the visible share of the content, shrunk further
    // while the content is pulled past an edge, and the normalized position.
    internal void BarState(int axis, out float size, out float value, out bool fits)
    {
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float c = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float v = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float over = axis == 0 ? MathF.Max(0, cMin.X - vMin.X) + MathF.Max(0, vMax.X - cMax.X) : MathF.Max(0, cMin.Y - vMin.Y) + MathF.Max(0, vMax.Y - cMax.Y);
        fits = c <= v + 0.001f;
        size = c > 0 ? Math.Clamp((v - over) / c, 0f, 1f) : 1f;
        value = Math.Clamp(GetNormalized(axis), 0f, 1f);
    }

    internal void SetFromBar(int axis, float value)
    {
        StopMovement();
        SetNormalized(axis, value);
    }

    // Released content: springs back past an edge, otherwise glides and slows down.
    void Glide(Vector2 offset, float dt)
    {
        var pos = content.anchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            float v = axis == 0 ? velocityValue.X : velocityValue.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            float o = axis == 0 ? offset.X : offset.Y;
            if (movementType == MovementType.Elastic && o != 0)
            {
                float target = p + o;
                p = Damping.Spring(p, target, ref v, elasticity, dt);
                // The spring only nears its target: land on it once within a hundredth of a unit.
                if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0f; }
            }
            else if (inertia)
            {
                v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (MathF.Abs(v) < 1f) v = 0f;
                p += v * dt;
            }
            else v = 0f;
            if (axis == 0) { pos.X = p; velocityValue.X = v; } else { pos.Y = p; velocityValue.Y = v; }
        }
        if (movementType == MovementType.Clamped)
        {
            var o = Offset(pos - content.anchoredPosition);
            pos += o;
            if (o.X != 0) velocityValue.X = 0;
            if (o.Y != 0) velocityValue.Y = 0;
        }
        SetContentPosition(pos);
    }

    void ReportIfMoved()
    {
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        var pos = content.anchoredPosition;
        bool moved = !hasPrev || pos != prevPosition || cMin != prevContentMin || cMax != prevContentMax || vMin != prevViewMin || vMax != prevViewMax;
        prevPosition = pos;
        prevContentMin = cMin; prevContentMax = cMax; prevViewMin = vMin; prevViewMax = vMax;
        bool first = !hasPrev;
        hasPrev = true;
        if (moved && !first) onValueChanged.Invoke(normalizedPosition);
    }

    Vector2 Mask(Vector2 d) => new(horizontal ? d.X : 0, vertical ? d.Y : 0);

    void SetContentPosition(Vector2 pos)
    {
        var cur = content.anchoredPosition;
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        content.anchoredPosition = pos;
    }

    // The content's and the view's rectangles in the view's space. Content smaller than the view counts as
    // the view's size around its pivot, so it rests where its pivot puts it.
    void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        var v = view;
        var vr = v.rect;
        vMin = vr.min; vMax = vr.max;
        content.GetWorldCorners(corners);
        cMin = new Vector2(float.MaxValue); cMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            if (!v.WorldToLocal(new Vector2(corners[i].X, corners[i].Y), out var p)) p = Vector2.Zero;
            cMin = Vector2.Min(cMin, p); cMax = Vector2.Max(cMax, p);
        }
        var excess = (vMax - vMin) - (cMax - cMin);
        var pivot = content.pivot;
        if (excess.X > 0) { cMin.X -= excess.X * pivot.X; cMax.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { cMin.Y -= excess.Y * pivot.Y; cMax.Y += excess.Y * (1 - pivot.Y); }
    }

    // How far the content, moved by delta, must move back to have no gap at an edge.
    Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        cMin += delta; cMax += delta;
        var o = Vector2.Zero;
        if (horizontal)
        {
            if (cMin.X > vMin.X) o.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) o.X = vMax.X - cMax.X;
        }
        if (vertical)
        {
            if (cMin.Y > vMin.Y) o.Y = vMin.Y - cMin.Y;
            else if (cMax.Y < vMax.Y) o.Y = vMax.Y - cMax.Y;
        }
        return o;
    }

    float GetNormalized(int axis)
    {
        if (content == null || view == null) return 0f;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float room = axis == 0 ? (cMax.X - cMin.X) - (vMax.X - vMin.X) : (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
        float gap = axis == 0 ? vMin.X - cMin.X : vMin.Y - cMin.Y;
        if (room <= 0f) return gap > 0f ? 1f : 0f;
        return gap / room;
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null || view == null || !float.IsFinite(value)) return;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float room = axis == 0 ? (cMax.X - cMin.X) - (vMax.X - vMin.X) : (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
        float gap = axis == 0 ? vMin.X - cMin.X : vMin.Y - cMin.Y;
        float move = gap - value * room;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += move; else pos.Y += move;
        content.anchoredPosition = pos;
    }
}
