namespace Stagehand.Engine.Animation;

/// <summary>A state of a layer: the clip it plays, its speed and its hashes.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip clip;
    public float speed = 1f;
    public int fullPathHash, shortNameHash;
    public readonly List<AnimatorTransition> transitions = new();
    /// <summary>Length in seconds (the clip's, or 1 for a state without one).</summary>
    public float Length => clip?.length ?? 1f;
    public bool Loops => clip?.loop ?? false;
}
