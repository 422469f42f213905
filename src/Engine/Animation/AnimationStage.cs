namespace Stagehand.Engine.Animation;

/// <summary>The animate stage's work: tweens advance, then controllers evaluate and fire their events.</summary>
public static class AnimationStage
{
    public static void Run(float deltaTime, float unscaledDeltaTime)
    {
        Tweens.Runner.Advance(deltaTime, unscaledDeltaTime);
        AnimatorRunner.Run(deltaTime, unscaledDeltaTime);
    }

    /// <summary>Drops every tween and controller (a reset of the whole engine).</summary>
    internal static void Reset()
    {
        Tweens.Runner.KillAll();
        AnimatorRunner.Clear();
        Tweens.DefaultEase = Ease.OutQuad;
    }
}
