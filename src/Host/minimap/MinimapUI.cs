using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

namespace XMiniMap
{
    /// <summary>
    /// The minimap's user-interface side: moves, turns, shows and hides the points' objects, and
    /// zooms and pans the panel's content node (<see cref="addNodeTrans"/>) over one second.
    /// </summary>
    public class MinimapUI : Singleton<MinimapUI>
    {
        const float FocusSeconds = 1f;

        /// <summary>The panel's content node: the points' objects are its descendants; zoom and pan act on it.</summary>
        public RectTransform addNodeTrans;
        /// <summary>The running pan and zoom animations, or nil.</summary>
        public Tween tweenerPos, tweenerScale;

        /// <summary>Sets the content node that focus pans and zooms.</summary>
        public void SetAddNodeTrans(RectTransform rTrans) => addNodeTrans = rTrans;

        /// <summary>Shows or hides the point's object by its last state and places it at its minimap position.</summary>
        public void SetPoint(MapPoint MapPointData)
        {
            var obj = MapPointData?.renderObj;
            if (!EngineObject.IsAlive(obj)) return;
            switch (MapPointData.lastState)
            {
                case FreshState.InVisible:
                case FreshState.Delete:
                    obj.SetActive(false);
                    break;
                case FreshState.Visible:
                    obj.SetActive(true);
                    Place(MapPointData);
                    break;
                case FreshState.Create:
                case FreshState.Update:
                    Place(MapPointData);
                    break;
            }
        }

        // The world's X-Z plane is the panel's X-Y plane; a heading turns about the panel's normal.
        static void Place(MapPoint p)
        {
            if (p.renderObj.transform is not RectTransform rt) return;
            rt.anchoredPosition3D = new Vector3(p.convertPos.X, p.convertPos.Z, 0);
            rt.rotation = EulerMath.FromEuler(new Vector3(0, 0, -p.worldRot.Y));
        }

        /// <summary>Pans so that the minimap position lands on the node's parent origin, magnified <paramref name="zoomX"/> times.</summary>
        public void FocusOn(Vector3 mapPos, float zoomX) => SetFocus(new Vector3(mapPos.X, mapPos.Z, 0), zoomX);

        /// <summary>Back to position (0, 0, 0) and scale 1.</summary>
        public void CancleFocus() => SetFocus(Vector3.Zero, 1);

        void SetFocus(Vector3 AnchorPos, float XTimes)
        {
            if (tweenerScale != null) { tweenerScale.Pause(); tweenerScale = null; }
            if (tweenerPos != null) { tweenerPos.Pause(); tweenerPos = null; }
            if (!EngineObject.IsAlive(addNodeTrans))
            {
                Log.Error("[MinimapUI] no content node to focus; call MinimapWaper.SetMinimapUIRect first");
                return;
            }
            Tweens.Kill(addNodeTrans);

            // Not recycled: a remembered animation must never turn into someone else's.
            var scale = Tweens.ScaleUniform(addNodeTrans, XTimes, FocusSeconds);
            scale.SetRecyclable(false);
            scale.OnComplete(() => { if (ReferenceEquals(tweenerScale, scale)) tweenerScale = null; });
            tweenerScale = scale;

            var pos = Tweens.MoveLocal(addNodeTrans, -(AnchorPos * XTimes), FocusSeconds);
            pos.SetRecyclable(false);
            pos.OnComplete(() => { if (ReferenceEquals(tweenerPos, pos)) tweenerPos = null; });
            tweenerPos = pos;
        }
    }
}
