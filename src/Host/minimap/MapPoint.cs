using System.Numerics;
using Stagehand.Engine;

namespace XMiniMap
{
    /// <summary>One object the minimap shows: its world pose, its minimap position and its last state.</summary>
    public class MapPoint
    {
        public Vector3 worldPos;
        public Vector3 worldRot;
        public Vector3 convertPos;
        public FreshState lastState;
        public SceneObject renderObj;

        public MapPoint(SceneObject obj) { renderObj = obj; }

        public void setParams(Vector3 wPos, Vector3 cPos, Vector3 wRot, FreshState setState)
        {
            worldPos = wPos;
            convertPos = cPos;
            worldRot = wRot;
            lastState = setState;
        }

        public void setParams(FreshState setState) => lastState = setState;

        public void Delete() => renderObj = null;
    }
}
