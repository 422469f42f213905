using System.Numerics;
using Stagehand.Engine;

namespace XMiniMap
{
    /// <summary>The projection of the world onto the minimap: rotate, move <see cref="MapCenter"/> to the origin, scale.</summary>
    public class Map
    {
        /// <summary>The world point that lands on the minimap's centre.</summary>
        public Vector3 MapCenter;
        /// <summary>Minimap units per world unit (0 leaves positions unscaled).</summary>
        public float ratio_coordinate = 1;
        /// <summary>Euler angles (degrees) of the rotation applied before scaling.</summary>
        public Vector3 mapRotEuler;

        public Map(Vector3 center, float ratio, Vector3 rot)
        {
            MapCenter = center;
            ratio_coordinate = ratio;
            mapRotEuler = rot;
        }

        public void SetRatio(float ratio) => ratio_coordinate = ratio;

        /// <summary>R·worldPos − R·MapCenter, times the ratio unless it is exactly 0. The minimap uses X and Z.</summary>
        public Vector3 PosTransform(Vector3 worldPos)
        {
            var r = EulerMath.FromEuler(mapRotEuler);
            var d = Vector3.Transform(worldPos, r) - Vector3.Transform(MapCenter, r);
            return ratio_coordinate == 0 ? d : d * ratio_coordinate;
        }
    }
}
