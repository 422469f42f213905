using System.Numerics;

namespace Stagehand.Engine.Particles;

/// <summary>The tiles of a sprite sheet as texture rectangles: tile 0 at the top-left, then along the row, then down.</summary>
public static class SpriteSheet
{
    /// <summary>
    /// The tile shown <paramref name="frames"/> tiles after <paramref name="start"/> in a sheet of
    /// <paramref name="tiles"/>: wrapping when <paramref name="loop"/>, else held on the last tile.
    /// </summary>
    public static int Frame(float frames, int tiles, int start, bool loop)
    {
        tiles = Math.Max(1, tiles);
        int f = (int)MathF.Floor(MathF.Max(0f, frames)) + Math.Max(0, start);
        if (loop) return f % tiles;
        return Math.Min(f, tiles - 1);
    }

    /// <summary>Texture coordinates (origin top-left) of tile <paramref name="frame"/>: its top-left corner and its size.</summary>
    public static void Tile(int frame, int tilesX, int tilesY, out Vector2 uv0, out Vector2 size)
    {
        tilesX = Math.Max(1, tilesX); tilesY = Math.Max(1, tilesY);
        frame = Math.Clamp(frame, 0, tilesX * tilesY - 1);
        size = new Vector2(1f / tilesX, 1f / tilesY);
        uv0 = new Vector2(frame % tilesX * size.X, frame / tilesX * size.Y);
    }
}
