using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

/// <summary>
/// A flip-book of <see cref="sprites"/> on a sprite renderer: every <see cref="frameTime"/> seconds it
/// shows the next sprite, cycling when <see cref="loop"/>, else stopping on the last. Time left over
/// when a frame is due is dropped. The renderer is the one on the same object unless set.
/// </summary>
public class SpriteAnimation : Behaviour
{
    public Sprite[] sprites = [];
    public float frameTime = 0.3f;
    public bool loop = true;
    [NotSerialized] public float currentFrameTime;
    [NotSerialized] public int currentFrame;
    public SpriteRenderer spriteRender;

    protected override void OnStart() => spriteRender ??= GetComponent<SpriteRenderer>();

    protected override void OnUpdate()
    {
        currentFrameTime += Time.deltaTime;
        if (currentFrameTime < frameTime || sprites == null || sprites.Length == 0) return;
        currentFrame = loop ? (currentFrame + 1) % sprites.Length : Math.Min(currentFrame + 1, sprites.Length - 1);
        if (EngineObject.IsAlive(spriteRender)) spriteRender.sprite = sprites[currentFrame];
        currentFrameTime = 0f;
    }
}
