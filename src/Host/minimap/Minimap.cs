using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace XMiniMap
{
    /// <summary>
    /// The scene's minimap: projection settings, the point model and the refresh that places the
    /// points' objects. The projection's centre and rotation are taken when the point model is first
    /// needed (the first refresh, focus or <see cref="Dispose"/>); later <see cref="SetParams"/> calls
    /// reach it only through <see cref="ScaleBar"/>, until <see cref="Dispose"/>.
    /// </summary>
    public class Minimap : Singleton<Minimap>
    {
        /// <summary>The world point that lands on the panel's centre.</summary>
        public Vector3 MapOffset;
        /// <summary>Minimap units per world unit; 0 leaves positions unscaled.</summary>
        public float ScaleBar;
        /// <summary>How the points are drawn; taken when the first refresh or focus needs the renderer.</summary>
        public RenderMode Mode = RenderMode.UI;
        /// <summary>Euler angles (degrees) of the projection's rotation.</summary>
        public Vector3 MapRotEuler;

        MapLogic _logic;
        MapRender _render;

        MapLogic logic => _logic ??= new MapLogic(ScaleBar, MapOffset, MapRotEuler);
        MapRender render => _render ??= new MapRender(Mode);

        /// <summary>Sets <see cref="MapOffset"/>, <see cref="ScaleBar"/> and <see cref="MapRotEuler"/>.</summary>
        public void SetParams(Vector3 center, float scale, Vector3 uiRot)
        {
            MapOffset = center;
            ScaleBar = scale;
            MapRotEuler = uiRot;
        }

        /// <summary>Applies the messages in order, places every point's object, then drops the deleted points.</summary>
        public void Fresh(MapMailData[] datas)
        {
            if (datas == null || datas.Length == 0)
            {
                Log.Error("需要更新的地图数据为空");
                return;
            }
            logic.Fresh(ScaleBar, datas);
            render.Fresh(logic.pointsData);
            logic.Fresh();
        }

        /// <summary>Zooms <paramref name="times"/> times onto a world position over one second.</summary>
        public void FocusOnPos(Vector3 worldPos, float times) => render.FocusOnPoint(logic.GetConvertPos(worldPos), times);

        /// <summary>Back to the whole map, unzoomed, over one second.</summary>
        public void CancleFocus() => render.CancleFocusOn();

        /// <summary>Forgets every point (their objects stay: they belong to the scripts) and destroys this minimap.</summary>
        public void Dispose()
        {
            logic.Delete();
            _logic = null;
            _render = null;
            Destroy(sceneObject);
        }

        /// <summary>
        /// Shows the grid's cells on <paramref name="image"/> (one texel per cell, coloured by ground
        /// type) and lays the image over the grid's projected rectangle, so that points land on their
        /// cells. The image's anchors and pivot should be centred, like the points'.
        /// </summary>
        public void ShowGrid(MapInfo grid, RawImage image)
        {
            var texture = MapGridTexture.Build(grid);
            if (texture == null || !EngineObject.IsAlive(image) || image.transform is not RectTransform rt)
            {
                Log.Error("[Minimap] ShowGrid needs a built grid and a raw image");
                return;
            }
            image.texture = texture;
            logic.mapData.SetRatio(ScaleBar);
            var corner = grid.transform.position with { Y = 0 };
            var c0 = logic.GetConvertPos(corner);
            var ex = logic.GetConvertPos(corner + new Vector3(grid.gridX * grid.gridSize, 0, 0)) - c0;
            var ez = logic.GetConvertPos(corner + new Vector3(0, 0, grid.gridY * grid.gridSize)) - c0;
            var centre = c0 + (ex + ez) / 2;
            rt.anchoredPosition3D = new Vector3(centre.X, centre.Z, 0);
            rt.sizeDelta = new Vector2(new Vector2(ex.X, ex.Z).Length(), new Vector2(ez.X, ez.Z).Length());
            rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(ex.Z, ex.X));
        }
    }
}
