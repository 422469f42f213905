namespace Stagehand.Engine.Particles;

/// <summary>Scales each particle's start size by <see cref="size"/> read at its age (0 = born, 1 = dying).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public MinMaxCurve size = 1f;
}

/// <summary>Tints each particle's start colour by <see cref="color"/> read at its age (0 = born, 1 = dying).</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public MinMaxGradient color = Color.white;
}

/// <summary>
/// Plays a sprite sheet of <see cref="numTilesX"/> × <see cref="numTilesY"/> tiles on each particle,
/// left to right and top to bottom: <see cref="cycleCount"/> times over its life, or, when
/// <see cref="fps"/> is above 0, that many tiles per second of its age (wrapping when
/// <see cref="loop"/>, else held on the last tile).
/// </summary>
public sealed class TextureSheetAnimationModule
{
    public bool enabled;
    public int numTilesX = 1, numTilesY = 1;
    public int cycleCount = 1;
    public float fps;
    public bool loop = true;
    /// <summary>Tile a particle starts on.</summary>
    public int startFrame;

    internal int FrameOf(float age, float lifetime)
    {
        int tiles = Math.Max(1, numTilesX) * Math.Max(1, numTilesY);
        return SpriteSheet.Frame(fps > 0f ? age * fps : age / MathF.Max(1e-6f, lifetime) * tiles * Math.Max(1, cycleCount), tiles, startFrame, loop || fps <= 0f);
    }
}
