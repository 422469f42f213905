using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

/// <summary>
/// Tweens for scripts: <c>host.TweenWaper.Move(go.transform, host.Vector3(1, 0, 0), 0.5):SetEase(host.Ease.OutBack):OnComplete(function() ... end)</c>.
/// The tweens it returns are never reused for another animation, so a script may keep them and call
/// <c>Kill</c>, <c>Pause</c> or <c>Play</c> on them at any time, even after they ended.
/// </summary>
public static class TweenWaper
{
    public static ValueTween Move(Transform target, Vector3 to, float duration) => Keep(Tweens.Move(target, to, duration));
    public static ValueTween MoveLocal(Transform target, Vector3 to, float duration) => Keep(Tweens.MoveLocal(target, to, duration));
    public static ValueTween Scale(Transform target, Vector3 to, float duration) => Keep(Tweens.Scale(target, to, duration));
    public static ValueTween ScaleUniform(Transform target, float to, float duration) => Keep(Tweens.ScaleUniform(target, to, duration));
    public static ValueTween Rotate(Transform target, Vector3 to, float duration) => Keep(Tweens.Rotate(target, to, duration));
    public static ValueTween RotateLocal(Transform target, Vector3 to, float duration) => Keep(Tweens.RotateLocal(target, to, duration));
    public static ValueTween AnchorPos(RectTransform target, Vector2 to, float duration) => Keep(Tweens.AnchorPos(target, to, duration));
    public static ValueTween Color(Graphic target, Color to, float duration) => Keep(Tweens.Color(target, to, duration));

    /// <summary>Animates any number: <paramref name="getter"/> reads it, <paramref name="setter"/> receives each new value.</summary>
    public static ValueTween Float(Func<float> getter, Action<float> setter, float to, float duration) => Keep(Tweens.To(getter, setter, to, duration));

    public static Sequence Sequence() { var s = Tweens.Sequence(); s.SetRecyclable(false); return s; }

    /// <summary>Kills the tweens of <paramref name="target"/> (a transform, graphic, or scene object for all of its components).</summary>
    public static int Kill(object target) => Tweens.Kill(target);
    public static int Kill(object target, bool complete) => Tweens.Kill(target, complete);
    public static void KillAll() => Tweens.KillAll();
    public static int Pause(object target) => Tweens.Pause(target);
    public static int Play(object target) => Tweens.Play(target);
    public static bool IsTweening(object target) => Tweens.IsTweening(target);

    static ValueTween Keep(ValueTween t) { t.SetRecyclable(false); return t; }
}
