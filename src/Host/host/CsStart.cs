using Stagehand.Engine;

/// <summary>In the start scene: keeps the start canvas across loads and starts the game on the one CsMain.</summary>
public class CsStart : Behaviour
{
    /// <summary>Background canvas of the start and update screens; survives scene loads.</summary>
    public SceneObject startCanvas;
    /// <summary>The update screen, inactive in the scene; empty skips hot update.</summary>
    public SceneObject hotUpdateGO;

    protected override void OnCreate()
    {
        if (IsAlive(startCanvas)) KeepAcrossLoads(startCanvas);
        // A game that cannot start has been reported (error screen or exit code): nothing more to do here.
        try { CsMain.Instance.startGame(hotUpdateGO); }
        catch (Exception ex) when (StartFailure.IsReported(ex)) { }
    }
}
