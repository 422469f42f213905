namespace Stagehand.Engine.Audio;

/// <summary>
/// The audio step of a frame: after the late updates (so camera following has moved the listener),
/// sources' gains follow their positions and clocked devices mix the frame's time.
/// </summary>
internal sealed class AudioSystem : IEngineSystem
{
    internal static readonly AudioSystem Instance = new();

    public EngineStage Stage => EngineStage.LateUpdate;
    public int Order => 1000;
    public void Run(EngineContext context) => AudioEngine.Update(context.Time.unscaledDeltaTime);

    /// <summary>Adds the step to the current context (again after a reset dropped it); adding twice adds it once.</summary>
    internal static void Ensure() => EngineContext.Current.Systems.Add(Instance);
}
