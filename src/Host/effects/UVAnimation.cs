using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Scrolls its renderer's main texture by <see cref="uvOffsetSpeed"/> per second from
/// <see cref="uvDefaultOffset"/>, at <see cref="uvDefaultTiling"/>; each offset component stays within
/// -1 to 1. It runs on the scaled frame time when <see cref="pauseTimer"/> is set (so a paused game
/// stops it), otherwise on the unscaled one. At creation it tints the material's "_TintColor" with
/// <see cref="matDefaultColor"/>; without a renderer it switches itself off.
/// </summary>
public class UVAnimation : Behaviour
{
    public bool pauseTimer;
    public Vector2 uvDefaultTiling = Vector2.One;
    public Vector2 uvDefaultOffset;
    public Vector2 uvOffsetSpeed;
    public Color matDefaultColor = Color.white;
    [NotSerialized] public RendererComponent _renderer;
    [NotSerialized] public Material _mat;
    [NotSerialized] public Vector2 m_offset, m_tiling;

    protected override void OnCreate()
    {
        _renderer = EffectRenderers.RendererOf(this);
        if (_renderer == null) { enabled = false; return; }
        if (EffectRenderers.HasMaterial(_renderer)) EffectRenderers.OwnMaterial(_renderer).SetColor("_TintColor", matDefaultColor);
    }

    protected override void OnStart()
    {
        _mat = EffectRenderers.OwnMaterial(_renderer);
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        if (_mat == null) return;
        _mat.mainTextureOffset = m_offset;
        _mat.mainTextureScale = m_tiling;
    }

    protected override void OnUpdate()
    {
        if (uvOffsetSpeed == Vector2.Zero || _mat == null) return;
        m_offset += uvOffsetSpeed * (pauseTimer ? Time.deltaTime : Time.unscaledDeltaTime);
        m_offset = new Vector2(Wrap(m_offset.X), Wrap(m_offset.Y));
        _mat.mainTextureOffset = m_offset;
    }

    static float Wrap(float v) => v > 1f ? v - 1f : v < -1f ? v + 1f : v;

    // The material is this component's own copy: let it go with the component.
    protected override void OnDestroyed() => _mat = null;
}
