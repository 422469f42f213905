using Stagehand.Engine;

/// <summary>Marks a position in a scene for the map's scripts and editors; the host reads nothing of it.</summary>
public class ScenePos : Behaviour
{
    public Color color = Color.white;
    public float radius = 1;
}
