namespace Stagehand.Engine.Physics;

/// <summary>
/// The 2-D trigger step as a system of the fixed-step stage, after the behaviours' fixed steps
/// (order 0), so the poses they set in a step count in that step. It joins the current context when
/// the first 2-D collider there is enabled.
/// </summary>
internal sealed class TriggerSystem : IEngineSystem
{
    public static readonly TriggerSystem Instance = new();

    public EngineStage Stage => EngineStage.FixedStep;
    public int Order => 100;
    public void Run(EngineContext context) => Physics2D.Step();
}
