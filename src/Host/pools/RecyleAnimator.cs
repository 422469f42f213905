using Stagehand.Engine;
using Stagehand.Engine.Animation;

namespace Core.Resource;

/// <summary>Restarts an animator on reuse: plays the state that was current on layer 0 when this component was created, from its start.</summary>
public sealed class RecyleAnimator : RecyleObj
{
    /// <summary>The animator restarted; taken from the same object at creation when left empty.</summary>
    public Animator animator;
    /// <summary>Full-path hash of the layer-0 state remembered at creation.</summary>
    public int initAnimationNameHash;

    protected override void OnCreate()
    {
        if (!IsAlive(animator)) animator = GetComponent<Animator>();
        if (IsAlive(animator)) initAnimationNameHash = animator.GetCurrentAnimatorStateInfo(0).fullPathHash;
    }

    public override void Reuse()
    {
        if (!IsAlive(animator)) return;
        animator.enabled = true;
        animator.Play(initAnimationNameHash, 0, 0f);
    }

    public override void Recyle()
    {
        if (IsAlive(animator)) animator.enabled = false;
    }
}
