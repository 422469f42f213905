namespace Stagehand.Engine.Animation;

/// <summary>Where a layer of an <see cref="Animator"/> is: its state, by hash, and how far it played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        fullPathHash = state?.fullPathHash ?? 0;
        shortNameHash = state?.shortNameHash ?? 0;
        this.normalizedTime = normalizedTime;
        length = state?.Length ?? 0f;
        this.speed = speed;
        loop = state?.Loops ?? false;
    }

    /// <summary>Hash of "Layer.State" (<see cref="Animator.StringToHash"/>).</summary>
    public int fullPathHash { get; }
    /// <summary>Hash of the state's own name.</summary>
    public int shortNameHash { get; }
    /// <summary>Time in the state in lengths of its clip: 1.5 is halfway through the second loop.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of the state's clip.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's full path ("Base Layer.Run") or its name ("Run").</summary>
    public bool IsName(string name)
    {
        if (name == null || fullPathHash == 0) return false;
        int h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }
}
