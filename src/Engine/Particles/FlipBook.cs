using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Particles;

/// <summary>
/// Plays a sprite sheet of <see cref="tilesX"/> × <see cref="tilesY"/> tiles (tile 0 at the top-left,
/// then along the row, then down) at <see cref="frameRate"/> tiles per second, wrapping when
/// <see cref="loop"/>, else held on the last. It shows the tile through the main texture's scale and
/// offset of the object's <see cref="MeshRenderer"/> material, or the <see cref="RawImage.uvRect"/>
/// of a raw image on the object. <see cref="frameCount"/> (0 = every tile) limits the tiles played.
/// </summary>
public sealed class FlipBook : Behaviour
{
    public int tilesX = 1, tilesY = 1;
    public float frameRate = 10f;
    public bool loop = true;
    public int frameCount;
    public int startFrame;
    public bool unscaledTime;

    float clock;
    int shown = -1;

    /// <summary>The tile shown now.</summary>
    public int frame { get; private set; }

    /// <summary>Starts again from <see cref="startFrame"/>.</summary>
    public void Restart() { clock = 0f; shown = -1; Show(); }

    protected internal override void OnEnable() => Restart();

    protected internal override void OnUpdate()
    {
        clock += unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Show();
    }

    void Show()
    {
        int tiles = Math.Max(1, tilesX) * Math.Max(1, tilesY);
        int frames = frameCount > 0 ? Math.Min(frameCount, tiles) : tiles;
        frame = SpriteSheet.Frame(clock * frameRate, frames, Math.Clamp(startFrame, 0, frames - 1), loop);
        if (frame == shown) return;
        shown = frame;
        SpriteSheet.Tile(frame, tilesX, tilesY, out var uv0, out var size);
        var raw = GetComponent<RawImage>();
        if (raw != null) { raw.uvRect = new Rect(uv0.X, uv0.Y, size.X, size.Y); return; }
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.material;
        m.mainTextureScale = size;
        m.mainTextureOffset = uv0;
    }
}
