namespace Stagehand.Engine;

/// <summary>The stages of a frame, in the order they run. Each stage runs its systems by their order.</summary>
public enum EngineStage
{
    /// <summary>Once per fixed step that fell due (zero or more times a frame): fixed-step behaviours, physics, triggers.</summary>
    FixedStep,
    /// <summary>Pending starts, then the per-frame update of behaviours.</summary>
    Update,
    /// <summary>Routines resume, then value animations, controllers and particles advance.</summary>
    Animate,
    /// <summary>After everything moved: late updates, camera following.</summary>
    LateUpdate,
    /// <summary>Preparing what is drawn; the frame is drawn and presented right after this stage.</summary>
    Render,
    /// <summary>After present: objects marked for destruction go, finished scene loads switch.</summary>
    EndOfFrame,
}
