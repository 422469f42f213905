using System.Numerics;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Animation;

/// <summary>What a <see cref="ValueTween"/> writes to.</summary>
public enum TweenChannel
{
    Position, LocalPosition, Scale, Rotation, LocalRotation, AnchoredPosition, GraphicColor,
    /// <summary>A float through a getter and setter (material floats, script values, anything).</summary>
    Float,
    /// <summary>A 3-vector through a getter and setter.</summary>
    Vector3,
    /// <summary>A colour through a getter and setter (material colours).</summary>
    Color,
}

/// <summary>
/// Animates one value from its start (read when the delay is over, or set by <see cref="From"/>) to its
/// end (or by an amount, after <see cref="SetRelative"/>). Values are kept as four floats, so every
/// channel shares one code path and nothing is allocated while it runs.
/// </summary>
public sealed class ValueTween : Tween
{
    internal TweenChannel channel;
    internal Transform transform;
    internal RectTransform rect;
    internal Graphic graphic;
    internal Func<float> getFloat; internal Action<float> setFloat;
    internal Func<Vector3> getVector; internal Action<Vector3> setVector;
    internal Func<Color> getColor; internal Action<Color> setColor;
    internal Vector4 start, end, endSet, fromSet;
    internal bool hasFrom, relative;
    internal float length;

    public TweenChannel Channel => channel;
    public override float duration => length;
    /// <summary>The value the tween started from (valid once it started).</summary>
    public Vector4 startValue => start;
    /// <summary>The value it moves to (valid once it started).</summary>
    public Vector4 endValue => end;

    /// <summary>Treats the end value as an amount added to the start value.</summary>
    public ValueTween SetRelative(bool value = true) { relative = value; return this; }

    /// <summary>Starts from <paramref name="value"/> (x, y, z, w as the channel uses them) instead of the current value.</summary>
    public ValueTween From(Vector4 value) { fromSet = value; hasFrom = true; return this; }
    public ValueTween From(float value) => From(new Vector4(value, 0, 0, 0));
    public ValueTween From(Vector3 value) => From(new Vector4(value, 0));
    public ValueTween From(Vector2 value) => From(new Vector4(value, 0, 0));
    public ValueTween From(Color value) => From(new Vector4(value.r, value.g, value.b, value.a));

    internal override void Begin()
    {
        start = hasFrom ? fromSet : Read();
        end = relative ? start + endSet : endSet;
    }

    internal override void Render(float position, int loop)
    {
        float k = Eases.Evaluate(ease, position);
        Write(start + (end - start) * k);
    }

    internal override bool TargetAlive => channel switch
    {
        TweenChannel.Position or TweenChannel.LocalPosition or TweenChannel.Scale or TweenChannel.Rotation or TweenChannel.LocalRotation => EngineObject.IsAlive(transform),
        TweenChannel.AnchoredPosition => EngineObject.IsAlive(rect),
        TweenChannel.GraphicColor => EngineObject.IsAlive(graphic),
        _ => base.TargetAlive,
    };

    Vector4 Read() => channel switch
    {
        TweenChannel.Position => new Vector4(transform.position, 0),
        TweenChannel.LocalPosition => new Vector4(transform.localPosition, 0),
        TweenChannel.Scale => new Vector4(transform.localScale, 0),
        TweenChannel.Rotation => new Vector4(transform.eulerAngles, 0),
        TweenChannel.LocalRotation => new Vector4(transform.localEulerAngles, 0),
        TweenChannel.AnchoredPosition => new Vector4(rect.anchoredPosition, 0, 0),
        TweenChannel.GraphicColor => Of(graphic.color),
        TweenChannel.Float => new Vector4(getFloat(), 0, 0, 0),
        TweenChannel.Vector3 => new Vector4(getVector(), 0),
        TweenChannel.Color => Of(getColor()),
        _ => default,
    };

    void Write(Vector4 v)
    {
        var v3 = new Vector3(v.X, v.Y, v.Z);
        switch (channel)
        {
            case TweenChannel.Position: transform.position = v3; break;
            case TweenChannel.LocalPosition: transform.localPosition = v3; break;
            case TweenChannel.Scale: transform.localScale = v3; break;
            case TweenChannel.Rotation: transform.eulerAngles = v3; break;
            case TweenChannel.LocalRotation: transform.localEulerAngles = v3; break;
            case TweenChannel.AnchoredPosition: rect.anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenChannel.GraphicColor: graphic.color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenChannel.Float: setFloat(v.X); break;
            case TweenChannel.Vector3: setVector(v3); break;
            case TweenChannel.Color: setColor(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    static Vector4 Of(Color c) => new(c.r, c.g, c.b, c.a);

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null; rect = null; graphic = null;
        getFloat = null; setFloat = null; getVector = null; setVector = null; getColor = null; setColor = null;
        start = end = endSet = fromSet = default; hasFrom = relative = false; length = 0;
    }
}
