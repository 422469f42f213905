using Stagehand.Engine.Input;
using Stagehand.Engine.Scenes;

namespace Stagehand.Engine;

/// <summary>
/// The engine's state for one run: the world of objects, time, input, the scene list and the
/// systems of each frame stage. The static facades scripts know (<see cref="Engine.Time"/>,
/// <see cref="Engine.Input.Input"/>, <see cref="Engine.Scenes.Scenes"/>) read and write the current context.
/// Main thread only.
/// </summary>
public sealed class EngineContext
{
    static EngineContext current = new();

    public EngineContext()
    {
        Systems = new EngineSystems(this);
        BuiltInSystems.AddTo(Systems);
    }

    /// <summary>The context the facades and the frame loop use; there is always one.</summary>
    public static EngineContext Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal WorldState World { get; } = new();
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneList Scenes { get; } = new();
    /// <summary>What runs in each stage of a frame; modules add their systems here.</summary>
    public EngineSystems Systems { get; }
}
