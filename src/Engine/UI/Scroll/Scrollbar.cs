using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// A scroll bar: a <see cref="handleRect"/> sliding inside its parent rectangle (the sliding area).
/// <see cref="value"/> runs from 0 to 1 in <see cref="direction"/>; <see cref="size"/> is the handle's
/// share of the sliding area. Dragging the handle moves the value with the pointer; a press on the track
/// beside the handle moves it one handle size towards the pointer. A scroll view that names this bar
/// keeps <see cref="size"/> at its view/content ratio and the value at its normalized position, and
/// follows the value when the user moves the bar.
/// </summary>
public sealed class Scrollbar : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    /// <summary>The handle; its parent's rectangle is the track it slides along.</summary>
    public RectTransform handleRect;
    [Serialized] Direction m_Direction = Direction.LeftToRight;
    [Serialized] float m_Value;
    [Serialized] float m_Size = 0.2f;
    /// <summary>Told the new value whenever the user (or a script) changes it.</summary>
    [NotSerialized] public readonly ScrollbarEvent onValueChanged = new();

    Vector2 grabOffset;
    bool grabbed;

    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateHandle(); } }

    /// <summary>Position from 0 to 1; setting it tells <see cref="onValueChanged"/> when it changed.</summary>
    public float value { get => m_Value; set => Set(value, notify: true); }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set { float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v == m_Size) return; m_Size = v; UpdateHandle(); }
    }

    /// <summary>Sets the value without telling listeners (what a scroll view does when its content moved).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;
    RectTransform track => handleRect?.parent as RectTransform;

    protected internal override void OnEnable() => UpdateHandle();

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        if (v == m_Value) return;
        m_Value = v;
        UpdateHandle();
        if (notify) onValueChanged.Invoke(v);
    }

    // The handle spans [start, start + size] of the track along the axis, the whole track across it.
    void UpdateHandle()
    {
        if (handleRect == null) return;
        float start = m_Value * (1 - m_Size);
        if (reversed) start = 1 - m_Size - start;
        var min = Vector2.Zero; var max = Vector2.One;
        if (axis == 0) { min.X = start; max.X = start + m_Size; } else { min.Y = start; max.Y = start + m_Size; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        grabbed = false;
        if (e.button != PointerButton.Left || !isActiveAndEnabled || handleRect == null || track == null) return;
        if (handleRect.ContainsWorldPoint(e.position) && handleRect.WorldToLocal(e.position, out var local))
        {
            grabOffset = local - handleRect.rect.center;
            grabbed = true;
            return;
        }
        // A press on the track steps one handle length towards the pointer.
        if (!handleRect.WorldToLocal(e.position, out var inHandle)) return;
        float along = axis == 0 ? inHandle.X - handleRect.rect.center.X : inHandle.Y - handleRect.rect.center.Y;
        float step = m_Size > 0 ? m_Size : 0.1f;
        if (reversed) along = -along;
        value = m_Value + (along > 0 ? step : -step);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!grabbed || e.button != PointerButton.Left || !isActiveAndEnabled || track == null) return;
        if (!track.WorldToLocal(e.position, out var local)) return;
        var r = track.rect;
        float len = axis == 0 ? r.width : r.height;
        float room = len * (1 - m_Size);
        if (room <= 0) return;
        float handleStart = (axis == 0 ? local.X - grabOffset.X - r.xMin : local.Y - grabOffset.Y - r.yMin) - len * m_Size / 2;
        float v = handleStart / room;
        value = reversed ? 1 - v : v;
    }
}

/// <summary>Listeners of a scroll bar's value.</summary>
public sealed class ScrollbarEvent : ValueChangedEvent<float> { }
