using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Scrolls its renderer's main texture sideways by <see cref="Speed"/> ÷ 300 per second, wrapping from
/// above 1 back by 1, with the vertical offset the material had at start. The instance that started
/// last is <see cref="CurrentParallaxOffset"/>. Variants override <see cref="OnStart"/> and <see cref="OnUpdate"/>.
/// </summary>
public class ParallaxOffset : Behaviour
{
    public float Speed;
    /// <summary>The instance that started last.</summary>
    public static ParallaxOffset CurrentParallaxOffset;
    public float _position;
    public float yOffset;
    /// <summary>Kept for scene files; not read.</summary>
    public bool isLevel = true;

    protected Material material;

    protected override void OnStart()
    {
        CurrentParallaxOffset = this;
        material = EffectRenderers.OwnMaterial(this);
        yOffset = material?.mainTextureOffset.Y ?? 0f;
    }

    protected override void OnUpdate()
    {
        _position += Speed / 300f * Time.deltaTime;
        if (_position > 1f) _position -= 1f;
        if (material != null) material.mainTextureOffset = new Vector2(_position, yOffset);
    }

    protected override void OnDestroyed()
    {
        if (CurrentParallaxOffset == this) CurrentParallaxOffset = null;
    }
}
