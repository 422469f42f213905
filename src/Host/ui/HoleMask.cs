using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// A dark overlay over its whole rectangle with a rectangular hole over a target element, for guiding
/// the player: touches inside the target pass through to what lies below, touches anywhere else are
/// caught by the overlay. <see cref="SetTarget"/> cuts the hole around the target and everything below
/// it; the drawn hole stays where it was cut until the next call, while the pass-through test follows
/// the target's live rectangle. Without a target the overlay is a plain rectangle that blocks every touch.
/// </summary>
public class HoleMask : Graphic, IRaycastFilter
{
    static readonly Vector3[] corners = new Vector3[4];

    RectTransform _target;
    Vector3 _targetMin = Vector3.Zero;
    Vector3 _targetMax = Vector3.Zero;
    bool _canRefresh = true;
    RectTransform _cacheTrans;

    /// <summary>The element the hole is cut over, or null.</summary>
    public RectTransform target => EngineObject.IsAlive(_target) ? _target : null;
    /// <summary>Lower corner of the hole in the mask's local coordinates; (0, 0, 0) with the upper one means no hole.</summary>
    public Vector3 targetMin => _targetMin;
    /// <summary>Upper corner of the hole in the mask's local coordinates.</summary>
    public Vector3 targetMax => _targetMax;

    protected override void OnCreate()
    {
        base.OnCreate();
        _cacheTrans = rectTransform;
    }

    /// <summary>Cuts the hole around <paramref name="target"/> and its children now (null: no hole, the overlay blocks everything).</summary>
    public virtual void SetTarget(RectTransform target)
    {
        _canRefresh = true;
        _target = target;
        RefreshHole();
    }

    void RefreshHole()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        var t = target;
        if (t == null)
        {
            SetCorners(Vector3.Zero, Vector3.Zero);
            SetAllDirty();
            return;
        }
        Bounds(t, out var min, out var max);
        SetCorners(min, max);
    }

    // The box around the target's rectangle and every rectangle below it, in the mask's local coordinates.
    void Bounds(RectTransform t, out Vector3 min, out Vector3 max)
    {
        var toLocal = (_cacheTrans ??= rectTransform).worldToLocalMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var stack = new Stack<Transform>();
        stack.Push(t);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node is RectTransform rt)
            {
                rt.GetWorldCorners(corners);
                foreach (var c in corners)
                {
                    var p = Vector3.Transform(c, toLocal);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            for (int i = 0; i < node.childCount; i++) stack.Push(node.GetChild(i));
        }
    }

    void SetCorners(Vector3 min, Vector3 max)
    {
        if (Near(min, _targetMin) && Near(max, _targetMax)) return;
        _targetMin = min;
        _targetMax = max;
        SetVerticesDirty();
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        vh.SetTexture(mainTexture);
        var rt = _cacheTrans ??= rectTransform;
        float w = rt.rect.width, h = rt.rect.height, px = rt.pivot.X, py = rt.pivot.Y;
        var c = m_Color;
        vh.AddVert(new Vector2(-px * w, (1 - py) * h), c, Vector2.Zero);
        vh.AddVert(new Vector2((1 - px) * w, (1 - py) * h), c, Vector2.Zero);
        vh.AddVert(new Vector2((1 - px) * w, -py * h), c, Vector2.Zero);
        vh.AddVert(new Vector2(-px * w, -py * h), c, Vector2.Zero);
        vh.AddVert(new Vector2(_targetMin.X, _targetMax.Y), c, Vector2.Zero);
        vh.AddVert(new Vector2(_targetMax.X, _targetMax.Y), c, Vector2.Zero);
        vh.AddVert(new Vector2(_targetMax.X, _targetMin.Y), c, Vector2.Zero);
        vh.AddVert(new Vector2(_targetMin.X, _targetMin.Y), c, Vector2.Zero);
        vh.AddTriangle(4, 0, 1);
        vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3);
        vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0);
        vh.AddTriangle(7, 0, 4);
    }

    /// <summary>A hit (the touch is caught) unless the point is inside the target's rectangle as it is now.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var t = target;
        return t == null || !t.ContainsWorldPoint(screenPoint);
    }
}
