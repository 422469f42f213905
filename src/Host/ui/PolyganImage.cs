using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// A regular or irregular polygon, filled or as an outline band, drawn as quads: corner i lies at
/// i × 360 / <see cref="sides"/> + <see cref="rotation"/> degrees, at a distance of its
/// <see cref="VerticesDistances"/> factor times the rectangle's smaller side (with a centred pivot the
/// distance is negative, so corner 0 sits at <see cref="rotation"/> + 180°). Scripts set the shape with
/// <see cref="DrawPolygon(int)"/> and its forms; fields set directly show at the next rebuild.
/// </summary>
public class PolyganImage : QuadGraphic
{
    /// <summary>Filled polygon; false draws an outline band <see cref="thickness"/> wide.</summary>
    [Serialized] public bool fill = true;
    /// <summary>Outline band width in local units, held within [0, <see cref="size"/> / 2] every frame.</summary>
    [Serialized] public float thickness = 5;
    /// <summary>Number of corners.</summary>
    [Serialized] public int sides = 3;
    /// <summary>Forces <see cref="rotation"/> to 270 every frame.</summary>
    [Serialized] public bool rotAdapt;
    /// <summary>Angle of corner 0, in degrees.</summary>
    [Serialized] public float rotation;
    /// <summary>Per-corner distance factors: <see cref="sides"/> + 1 entries, the last repeating the first.</summary>
    [Serialized] public List<float> VerticesDistances = new() { 0, 0, 0 };

    /// <summary>The smaller of the rectangle's width and height, updated every frame.</summary>
    public float size { get; private set; }

    protected override void OnStart() => SetVerticesDirty();

    protected override void OnUpdate()
    {
        var r = rectTransform.rect;
        size = r.width > r.height ? r.height : r.width;
        thickness = Math.Clamp(thickness, 0, Math.Max(0, size / 2));
        if (rotAdapt && rotation != 270) rotation = 270;
    }

    /// <summary>A polygon of <paramref name="_sides"/> corners, all at distance factor 1.</summary>
    public void DrawPolygon(int _sides)
    {
        sides = _sides;
        var d = new List<float>(_sides + 1);
        for (int i = 0; i < _sides; i++) d.Add(1);
        d.Add(0);
        VerticesDistances = d;
        SetVerticesDirty();
    }

    /// <summary>Corner distance factors, one per side (copied); a list of another length logs "PolyganImage_DrawPolygon_顶点边数不符" and changes nothing.</summary>
    public void DrawPolygon(List<float> _VerticesDistances) => TrySetDistances(_VerticesDistances);

    /// <summary>Sets <see cref="sides"/> (even when the list then does not fit), then the distances as <see cref="DrawPolygon(List{float})"/>.</summary>
    public void DrawPolygon(int _sides, List<float> _VerticesDistances)
    {
        sides = _sides;
        TrySetDistances(_VerticesDistances);
    }

    /// <summary>As <see cref="DrawPolygon(int, List{float})"/>, and when the distances fit also sets <see cref="rotation"/>.</summary>
    public void DrawPolygon(int _sides, List<float> _VerticesDistances, float _rotation)
    {
        sides = _sides;
        if (TrySetDistances(_VerticesDistances)) rotation = _rotation;
    }

    bool TrySetDistances(List<float> distances)
    {
        if (distances == null || distances.Count != sides)
        {
            Log.Info("PolyganImage_DrawPolygon_顶点边数不符");
            return false;
        }
        var d = new List<float>(sides + 1);
        d.AddRange(distances);
        d.Add(distances[0]);
        VerticesDistances = d;
        SetVerticesDirty();
        return true;
    }

    protected override void BuildQuads(VertexHelper vh)
    {
        if (VerticesDistances == null || VerticesDistances.Count != sides + 1)
        {
            var d = new List<float>(Math.Max(0, sides + 1));
            for (int i = 0; i < sides; i++) d.Add(1);
            d.Add(1);
            VerticesDistances = d;
        }
        VerticesDistances[^1] = VerticesDistances[0];
        float pivotX = rectTransform.pivot.X;
        Vector2 prevOuter = Vector2.Zero, prevInner = Vector2.Zero;
        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> uv = [SpriteUV(0, 1), SpriteUV(1, 1), SpriteUV(1, 0), SpriteUV(0, 0)];
        for (int i = 0; i <= sides; i++)
        {
            float a = (i * 360f / sides + rotation) * 0.017453292f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float r = -pivotX * size * VerticesDistances[i];
            var outer = new Vector2(r * c, r * s);
            Vector2 inner;
            if (fill)
            {
                inner = Vector2.Zero;
                pos[0] = prevOuter; pos[1] = outer; pos[2] = Vector2.Zero; pos[3] = Vector2.Zero;
            }
            else
            {
                inner = new Vector2((thickness + r) * c, (thickness + r) * s);
                pos[0] = prevOuter; pos[1] = outer; pos[2] = inner; pos[3] = prevInner;
            }
            AddQuad(vh, pos, uv);
            prevOuter = outer;
            prevInner = inner;
        }
    }
}
