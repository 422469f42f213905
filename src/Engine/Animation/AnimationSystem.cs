namespace Stagehand.Engine.Animation;

/// <summary>
/// The engine's system of the animate stage (after the routines): tweens advance, then the enabled
/// animators play their controllers, blend their clips, fire their events and run their IK pass.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    public EngineStage Stage => EngineStage.Animate;
    public int Order => 0;

    public void Run(EngineContext context) => Advance(context.Time.deltaTime, context.Time.unscaledDeltaTime);

    /// <summary>One animate step by the given scaled and unscaled frame times (benches drive it directly).</summary>
    public static void Advance(float deltaTime, float unscaledDeltaTime)
    {
        Tweens.Runner.Advance(deltaTime, unscaledDeltaTime);
        AnimatorRunner.Run(deltaTime, unscaledDeltaTime);
    }

    /// <summary>Drops every tween and animator (a reset of the whole engine).</summary>
    internal static void Reset()
    {
        Tweens.Runner.KillAll();
        Tweens.DefaultEase = Ease.OutQuad;
        AnimatorRunner.Clear();
    }
}
