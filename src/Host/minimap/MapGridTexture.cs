using Stagehand.Engine;
using Stagehand.Engine.Rendering;

namespace XMiniMap
{
    /// <summary>A picture of a <see cref="MapInfo"/> grid: one texel per cell, row <c>gy</c> 0 at the bottom.</summary>
    public static class MapGridTexture
    {
        public static Color WalkColor = Color.FromBytes(196, 186, 150);
        public static Color GrassColor = Color.FromBytes(92, 150, 70);
        public static Color UnableColor = Color.FromBytes(70, 64, 60);
        public static Color WaterColor = Color.FromBytes(60, 110, 190);

        /// <summary>The grid's picture (waters over the ground types), or nil while the grid is not built.</summary>
        public static Texture2D Build(MapInfo grid)
        {
            if (grid?.gridInfo == null || grid.gridX <= 0 || grid.gridY <= 0 || grid.gridInfo.Length < grid.gridY) return null;
            var tex = new Texture2D(grid.gridX, grid.gridY) { filterMode = FilterMode.Point };
            for (int gy = 0; gy < grid.gridY; gy++)
            {
                var row = grid.gridInfo[gy];
                for (int gx = 0; gx < grid.gridX; gx++)
                {
                    int type = row != null && gx < row.Length ? row[gx] : MapGridType.Walk_Able;
                    var c = type == MapGridType.Walk_Unable ? UnableColor : type == MapGridType.Grass ? GrassColor : WalkColor;
                    if (grid.waters != null && grid.waters.Contains(gx * grid.gridY + gy)) c = WaterColor;
                    tex.SetPixel(gx, grid.gridY - 1 - gy, c); // the texture's top row first
                }
            }
            tex.Apply();
            return tex;
        }
    }
}
