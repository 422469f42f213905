using System.Numerics;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Animation;

/// <summary>
/// Value animation: starts tweens of positions, scales, rotations, anchored positions, graphic colours
/// and any value reached through a getter and setter, and finds them again by target to pause, resume
/// or kill them. Each function returns the tween, ready for its setters
/// (<c>Tweens.Move(t, to, 0.5f).SetEase(Ease.OutBack).OnComplete(done)</c>). Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>The runner the frame loop advances in its animate stage.</summary>
    public static TweenRunner Runner { get; } = new();

    /// <summary>Ease of tweens that set none (<see cref="Ease.OutQuad"/> unless changed).</summary>
    public static Ease DefaultEase { get => Runner.defaultEase; set => Runner.defaultEase = value; }

    public static ValueTween Move(Transform target, Vector3 to, float duration) => On(TweenChannel.Position, Need(target), duration, to);
    public static ValueTween MoveLocal(Transform target, Vector3 to, float duration) => On(TweenChannel.LocalPosition, Need(target), duration, to);
    public static ValueTween Scale(Transform target, Vector3 to, float duration) => On(TweenChannel.Scale, Need(target), duration, to);
    /// <summary>Scales to <paramref name="to"/> on all three axes.</summary>
    public static ValueTween ScaleUniform(Transform target, float to, float duration) => On(TweenChannel.Scale, Need(target), duration, new Vector3(to));
    /// <summary>Turns to world Euler angles <paramref name="to"/> (degrees, interpolated per axis, so 360 is a full turn).</summary>
    public static ValueTween Rotate(Transform target, Vector3 to, float duration) => On(TweenChannel.Rotation, Need(target), duration, to);
    public static ValueTween RotateLocal(Transform target, Vector3 to, float duration) => On(TweenChannel.LocalRotation, Need(target), duration, to);

    public static ValueTween AnchorPos(RectTransform target, Vector2 to, float duration)
    {
        var t = Runner.NewValue(TweenChannel.AnchoredPosition, Need(target), duration);
        t.rect = target;
        t.endSet = new Vector4(to, 0, 0);
        return t;
    }

    /// <summary>Animates the colour of a UI graphic (all four channels).</summary>
    public static ValueTween Color(Graphic target, Color to, float duration)
    {
        var t = Runner.NewValue(TweenChannel.GraphicColor, Need(target), duration);
        t.graphic = target;
        t.endSet = new Vector4(to.r, to.g, to.b, to.a);
        return t;
    }

    /// <summary>Animates a float through <paramref name="getter"/> and <paramref name="setter"/>; <paramref name="target"/> is what kills find it by.</summary>
    public static ValueTween To(Func<float> getter, Action<float> setter, float to, float duration, object target = null)
    {
        var t = Runner.NewValue(TweenChannel.Float, target, duration);
        t.getFloat = getter ?? throw new ArgumentNullException(nameof(getter));
        t.setFloat = setter ?? throw new ArgumentNullException(nameof(setter));
        t.endSet = new Vector4(to, 0, 0, 0);
        return t;
    }

    /// <summary>Animates a 3-vector through a getter and setter.</summary>
    public static ValueTween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object target = null)
    {
        var t = Runner.NewValue(TweenChannel.Vector3, target, duration);
        t.getVector = getter ?? throw new ArgumentNullException(nameof(getter));
        t.setVector = setter ?? throw new ArgumentNullException(nameof(setter));
        t.endSet = new Vector4(to, 0);
        return t;
    }

    /// <summary>Animates a colour through a getter and setter (a material's colour property, say).</summary>
    public static ValueTween To(Func<Color> getter, Action<Color> setter, Color to, float duration, object target = null)
    {
        var t = Runner.NewValue(TweenChannel.Color, target, duration);
        t.getColor = getter ?? throw new ArgumentNullException(nameof(getter));
        t.setColor = setter ?? throw new ArgumentNullException(nameof(setter));
        t.endSet = new Vector4(to.r, to.g, to.b, to.a);
        return t;
    }

    /// <summary>An empty sequence to append tweens, intervals and callbacks to.</summary>
    public static Sequence Sequence() => Runner.NewSequence();

    /// <summary>Kills the tweens of <paramref name="target"/> (or of its components, for a scene object); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
    public static int Pause(object target) => Runner.Pause(target);
    public static int Play(object target) => Runner.Play(target);
    public static bool IsTweening(object target) => Runner.IsTweening(target);
    public static int ActiveCount => Runner.ActiveCount;

    static ValueTween On(TweenChannel channel, Transform target, float duration, Vector3 to)
    {
        var t = Runner.NewValue(channel, target, duration);
        t.transform = target;
        t.endSet = new Vector4(to, 0);
        return t;
    }

    static T Need<T>(T target) where T : EngineObject
    {
        if (target is null) throw new ArgumentNullException(nameof(target), "Tweens: the target is nil");
        if (!EngineObject.IsAlive(target)) throw new InvalidOperationException($"Tweens: the target '{target.name}' was destroyed");
        return target;
    }
}
