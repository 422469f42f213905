/*
 * Passes a fixed list of engine animation types and host facades to the given script runtime,
 * keeping no state of its own.
 */
using Stagehand.Engine.Animation;
using Stagehand.Scripting;
using Wraper;

/// <summary>Value animation, animation controllers and the fade, tween and animation-hook facades.</summary>
public static class AnimationBindings
{
    public static void Register(LuaRuntime rt)
    {
        // Types register one at a time in array order, so an exception from one leaves those after
        // it unregistered.
        foreach (var t in new[]
        {
            typeof(Ease), typeof(LoopType), typeof(Tween), typeof(ValueTween), typeof(Sequence), typeof(TweenWaper),
            typeof(Animator), typeof(AnimatorController), typeof(AnimatorStateInfo), typeof(AnimationClip),
            typeof(FadeWaper), typeof(TransitionType), typeof(TweenExtend),
            typeof(FlyItemInterface), typeof(AnimationInterface), typeof(EnableBrokenInterface),
        })
            rt.Register(t);
    }
}
