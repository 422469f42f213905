using System.Collections;
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

/// <summary>
/// A paged carousel on a scroll view that scrolls on one axis: after every drag the content glides
/// (ease-out cubic, <see cref="tween_time"/> seconds) so that one item sits on the view's pivot, items
/// are drawn smaller the farther they are from it (<see cref="zoom"/>), and snap listeners hear the
/// selected item's index once a glide completes. Items are the active children of the content, by
/// sibling index. Sits on the scroll view's object; it positions itself one frame after it starts.
/// </summary>
public class ScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>How the target item is chosen at the end of a drag.</summary>
    public SnapType mType = SnapType.Direction;
    /// <summary>Scale the items by their distance from the centre every frame.</summary>
    public bool mZoom = true;
    /// <summary>Seconds of an animated snap.</summary>
    public float tween_time = 0.3f;
    /// <summary>Screen pixels a drag towards the previous item must exceed to step back.</summary>
    public float snap_threshold = 10f;
    /// <summary>Scaling is skipped when this is below 1.</summary>
    public int zoom_index_range = 1;

    [NotSerialized] public List<Action<int>> snap_callbacks;
    ScrollRect _scrollrect;
    bool _initial;
    int _snapIndex = -1;
    Vector2 _drag_start_pos;
    Vector2 _child_dis = new(float.PositiveInfinity, float.PositiveInfinity);

    const float MaxDistance = 3.4028235e38f;

    public virtual SnapType type => mType;
    public virtual bool zoom { get => mZoom; set => mZoom = value; }
    /// <summary>Index of the selected item (-1 before any).</summary>
    public virtual int index { get => _snapIndex; set => _snapIndex = value; }
    /// <summary>The scroll view on the same object.</summary>
    public ScrollRect scrollRect => _scrollrect != null ? _scrollrect : _scrollrect = sceneObject.GetComponent<ScrollRect>();
    /// <summary>True once the component positioned itself (one frame after it started).</summary>
    public bool initialized => _initial;

    bool _snap_horizontal => scrollRect is { } s && s.horizontal && !s.vertical;
    bool _snap_vertical => scrollRect is { } s && s.vertical && !s.horizontal;
    RectTransform content => scrollRect?.content;

    protected override void OnStart() => StartRoutine(InitialAfterFrame(Time.deltaTime));

    IEnumerator InitialAfterFrame(float delay)
    {
        yield return new WaitSeconds(delay);
        Initial();
    }

    protected override void OnUpdate()
    {
        if (_initial && zoom) SetChildScale();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => _drag_start_pos = eventData.position;

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!_initial) return;
        CaculateIndex(eventData.position);
        SnapTo(-1);
    }

    /// <summary>Marks the component ready and jumps, without listeners, to the selected item (0 when none).</summary>
    public virtual void Initial()
    {
        _initial = true;
        if (index < 0) index = 0;
        // An index past the active items (or no items) leaves the content where it is.
        if (index < GetCountChildActive()) MoveTo(GetPos_ContentChild(index) - Center(), 0);
        InitialChild();
    }

    public virtual void InitialChild()
    {
        var c = content;
        if (c == null) return;
        int n = GetCountChildActive();
        for (int i = 0; i < n; i++)
        {
            var child = c.GetChild(i);
            Tweens.Kill(child);
            child.localScale = Vector3.One;
        }
    }

    public virtual void CaculateIndex(Vector2 pos)
    {
        if (mType == SnapType.Direction) Snap_Index_ByDir(pos);
        else if (mType == SnapType.Nearst) Snap_Index_ByDis();
    }

    public virtual void Snap_Index_ByDir(Vector2 pos)
    {
        float d = _snap_horizontal ? pos.X - _drag_start_pos.X : _snap_vertical ? _drag_start_pos.Y - pos.Y : 0f;
        index = d > snap_threshold ? index - 1 : index + 1;
    }

    public virtual void Snap_Index_ByDis()
    {
        var center = Center();
        float best = MaxDistance;
        int n = GetCountChildActive();
        for (int i = 0; i < n; i++)
        {
            float d = GetDis_ChildToCenter(center, GetPos_ContentChild(i));
            if (d < best) { best = d; index = i; }
        }
    }

    /// <summary>Distance on the snap axis; the largest float when the view has no single snap axis.</summary>
    public virtual float GetDis_ChildToCenter(Vector3 centerpos, Vector3 childpos) =>
        _snap_horizontal ? MathF.Abs(childpos.X - centerpos.X) : _snap_vertical ? MathF.Abs(childpos.Y - centerpos.Y) : MaxDistance;

    /// <summary>World position of the item at sibling index <paramref name="_index"/>.</summary>
    public virtual Vector3 GetPos_ContentChild(int _index) => content.GetChild(_index).position;

    /// <summary>Selects item <paramref name="_index"/> (a negative one keeps the current) and glides to it.</summary>
    public virtual void SnapTo(int _index)
    {
        if (!_initial)
        {
            if (_index >= 0) index = _index;
            return;
        }
        if (_index >= 0) index = _index;
        index = Math.Max(0, index);
        index = Math.Min(GetCountChildActive() - 1, index);
        if (index < 0) return;   // no active item: nothing to glide to
        MoveTo(GetPos_ContentChild(index) - Center(), -1);
    }

    /// <summary>Selects the item <paramref name="_trans"/> and glides to it, unless it is already selected.</summary>
    public virtual void SnapTo(Transform _trans)
    {
        if (_trans == null) return;
        int i = _trans.GetSiblingIndex();
        if (i != index) SnapTo(i);
    }

    /// <summary>Moves the content by <paramref name="offset"/> on the snap axis over <paramref name="_time"/> seconds (-1: <see cref="tween_time"/>, 0: at once).</summary>
    public virtual void MoveTo(Vector3 offset, float _time)
    {
        if (_time == -1) _time = tween_time;
        var c = content;
        if (c == null || !(_snap_horizontal || _snap_vertical)) return;
        Tweens.Kill(c);
        // The view's own glide would fight the snap.
        scrollRect.StopMovement();
        var target = c.position;
        if (_snap_horizontal) target.X -= offset.X; else target.Y -= offset.Y;
        if (_time != 0) Tweens.Move(c, target, _time).SetEase(Ease.OutCubic).OnComplete(ExtrudeSnapCB);
        else c.position = target;
    }

    /// <summary>Scales each item from 1 on the centre down to 0.8 one spacing or more away.</summary>
    public virtual void SetChildScale()
    {
        if (zoom_index_range < 1) return;
        var c = content;
        if (c == null) return;
        float L = _snap_horizontal ? c.rect.width : _snap_vertical ? c.rect.height : 0f;
        if (!(_snap_horizontal || _snap_vertical) || L == 0) return;
        var spacing = GetChildDis();
        int n = GetCountChildActive();
        if (n <= 0) return;
        if (n == 1)
        {
            SetScrollEnable(false);
            SnapTo(0);
            c.GetChild(0).localScale = Vector3.One;
            return;
        }
        SetScrollEnable(true);
        var center = Center();
        for (int i = 0; i < n; i++)
        {
            var p = GetPos_ContentChild(i) - center;
            float d = MathF.Abs(_snap_horizontal ? p.X : p.Y);
            float w = MathF.Abs(_snap_horizontal ? spacing.X : spacing.Y);
            if (float.IsPositiveInfinity(w)) break;
            float s = d > w ? 0.8f : 1f + (0.8f - 1f) * d / w;
            c.GetChild(i).localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>Enables or disables the scroll view, writing only on a change.</summary>
    public virtual void SetScrollEnable(bool value)
    {
        var s = scrollRect;
        if (s != null && s.enabled != value) s.enabled = value;
    }

    /// <summary>World offset from item 0 to item 1, measured the first time there are two items.</summary>
    public virtual Vector2 GetChildDis()
    {
        if (float.IsPositiveInfinity(_child_dis.X) && GetCountChildActive() >= 2)
        {
            var d = GetPos_ContentChild(1) - GetPos_ContentChild(0);
            _child_dis = new Vector2(d.X, d.Y);
        }
        return _child_dis;
    }

    /// <summary>Tells every snap listener the selected index, reading the list afresh at each step.</summary>
    public virtual void ExtrudeSnapCB()
    {
        for (int i = 0; snap_callbacks != null && i < snap_callbacks.Count; i++) snap_callbacks[i]?.Invoke(index);
    }

    /// <summary>Adds a snap listener; returns its 1-based handle (the new number of listeners).</summary>
    public virtual int AddSnapListener(Action<int> callback)
    {
        snap_callbacks ??= new List<Action<int>>();
        snap_callbacks.Add(callback);
        return snap_callbacks.Count;
    }

    /// <summary>Removes the listener with 1-based handle <paramref name="idx"/>; later handles move down by one.</summary>
    public virtual void RemoveSnapListener(int idx)
    {
        if (idx < 1 || snap_callbacks == null || snap_callbacks.Count == 0) return;
        if (idx > snap_callbacks.Count)
            throw new ArgumentOutOfRangeException(nameof(idx), $"ScrollSnap: no snap listener {idx}, there are {snap_callbacks.Count}");
        snap_callbacks.RemoveAt(idx - 1);
    }

    /// <summary>Removes every snap listener.</summary>
    public virtual void RemoveSnapListener()
    {
        if (snap_callbacks is { Count: > 0 }) { snap_callbacks.Clear(); snap_callbacks = null; }
    }

    /// <summary>Number of items: the content's children whose own active flag is set.</summary>
    public virtual int GetCountChildActive()
    {
        var c = content;
        if (c == null) return 0;
        int n = 0;
        for (int i = 0; i < c.childCount; i++) if (c.GetChild(i).sceneObject.activeSelf) n++;
        return n;
    }

    Vector3 Center() => transform.position;
}
