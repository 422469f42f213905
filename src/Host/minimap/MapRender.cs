using System.Numerics;

namespace XMiniMap
{
    /// <summary>Dispatches the minimap's drawing by render mode: in <see cref="RenderMode.UI"/> to <see cref="MinimapUI"/>; in <see cref="RenderMode.Sprite"/> nothing draws.</summary>
    public class MapRender
    {
        /// <summary>Fixed when the renderer is made.</summary>
        public RenderMode mode;

        public MapRender(RenderMode mode) { this.mode = mode; }

        /// <summary>Places every point's object, in list order, skipping empty entries.</summary>
        public void Fresh(List<MapPoint> datas)
        {
            if (mode == RenderMode.UI && datas != null) Render2D(datas);
        }

        /// <summary>Zooms <paramref name="zoomX"/> times onto a minimap position.</summary>
        public void FocusOnPoint(Vector3 mapPos, float zoomX)
        {
            if (mode == RenderMode.UI) MinimapUI.Instance.FocusOn(mapPos, zoomX);
        }

        /// <summary>Back to the whole map, unzoomed.</summary>
        public void CancleFocusOn()
        {
            if (mode == RenderMode.UI) MinimapUI.Instance.CancleFocus();
        }

        void Render2D(List<MapPoint> datas)
        {
            var ui = MinimapUI.Instance;
            foreach (var p in datas)
                if (p != null) ui.SetPoint(p);
        }
    }
}
