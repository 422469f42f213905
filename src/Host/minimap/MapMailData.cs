using System.Numerics;
using Stagehand.Engine;

namespace XMiniMap
{
    /// <summary>A script's message about one object on the minimap; <see cref="renderObj"/> is the point's identity.</summary>
    public class MapMailData
    {
        public Vector3 worldPos;
        public Vector3 worldEuler;
        public FreshState state;
        /// <summary>The user-interface object that shows this object on the minimap.</summary>
        public SceneObject renderObj;

        public MapMailData(SceneObject obj, Vector3 pos, Vector3 rot, FreshState state)
        {
            worldPos = pos;
            worldEuler = rot;
            this.state = state;
            renderObj = obj;
        }
    }
}
