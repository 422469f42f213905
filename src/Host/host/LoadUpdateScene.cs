using Stagehand.Engine;
using Stagehand.Engine.Scenes;

/// <summary>Loads the start scene (build index 1) as soon as it is created.</summary>
public class LoadUpdateScene : Behaviour
{
    protected override void OnCreate() => Scenes.LoadScene(1);
}
