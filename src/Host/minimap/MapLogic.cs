/*
 * Turns batches of script messages into point records that the renderer reads afterwards. The
 * Fresh overload with messages renews the scale, then UpdatePoint finds each message's point by
 * its object and stores pose, projected position and state. Deletion takes two phases: a Delete
 * message only marks the point, so Minimap.Fresh can still have its object hidden, and the
 * parameterless Fresh then removes it. Delete() ends the instance's use, since it leaves no
 * projection to refresh.
 */
using System.Numerics;
using Stagehand.Engine;

namespace XMiniMap
{
    /// <summary>The minimap's set of points, at most one per drawing object, kept up to date from script messages.</summary>
    public class MapLogic
    {
        List<MapPoint> points = new();

        public Map mapData;

        /// <summary>The points in creation order.</summary>
        public List<MapPoint> pointsData { get => points; private set => points = value; }

        public MapLogic(float Ratio, Vector3 Offset, Vector3 MapRot)
        {
            mapData = new Map(Offset, Ratio, MapRot);
            points = new List<MapPoint>();
        }

        /// <summary>Sets the ratio, then applies each non-empty message in order.</summary>
        public void Fresh(float ratio, MapMailData[] datas)
        {
            // Centre and rotation stay as constructed. Positions already stored keep the old scale
            // until their point's next Update or Visible message.
            mapData.SetRatio(ratio);
            if (datas == null) return;
            foreach (var d in datas)
                if (d != null) UpdatePoint(d);
        }

        /// <summary>Removes the points marked <see cref="FreshState.Delete"/>, last to first.</summary>
        public void Fresh()
        {
            if (points == null) return;
            // Backwards, so that RemoveAt shifts only entries already visited.
            for (int i = points.Count - 1; i >= 0; i--)
                if (points[i].lastState == FreshState.Delete)
                {
                    points[i].Delete();
                    points.RemoveAt(i);
                }
        }

        /// <summary>
        /// With ratio 2, centre (10, 0, 10) and no rotation, world (15, 0, 10) gives (10, 0, 0).
        /// </summary>
        public Vector3 GetConvertPos(Vector3 worldPos) => mapData.PosTransform(worldPos);

        void UpdatePoint(MapMailData mailPoint)
        {
            var p = GetExistMPointByObj(mailPoint.renderObj);
            switch (mailPoint.state)
            {
                case FreshState.Create:
                    // A point marked Delete earlier in the same batch is still listed, so a Create
                    // for its object ends here and the mark stays.
                    if (p != null)
                    {
                        Log.Error("地图点对象：" + (mailPoint.renderObj?.ToString() ?? "null") + "已经存在");
                        return;
                    }
                    p = CreateMPoint(mailPoint.renderObj);
                    p.setParams(mailPoint.worldPos, GetConvertPos(mailPoint.worldPos), mailPoint.worldEuler, FreshState.Create);
                    break;
                case FreshState.Update:
                case FreshState.Visible:
                    // A message for an unknown object is ignored; only Create adds points.
                    p?.setParams(mailPoint.worldPos, GetConvertPos(mailPoint.worldPos), mailPoint.worldEuler, mailPoint.state);
                    break;
                case FreshState.InVisible:
                case FreshState.Delete:
                    // Only the state changes; the last pose and projected position remain.
                    p?.setParams(mailPoint.state);
                    break;
            }
        }

        // A destroyed object counts as an empty reference, as the engine's object equality has it.
        MapPoint GetExistMPointByObj(SceneObject Obj)
        {
            foreach (var p in points)
                if (Same(p.renderObj, Obj)) return p;
            return null;
        }

        static bool Same(SceneObject a, SceneObject b)
        {
            bool aliveA = EngineObject.IsAlive(a), aliveB = EngineObject.IsAlive(b);
            if (!aliveA || !aliveB) return !aliveA && !aliveB;
            return ReferenceEquals(a, b);
        }

        MapPoint CreateMPoint(SceneObject obj)
        {
            var p = new MapPoint(obj);
            points.Add(p);
            return p;
        }

        /// <summary>Drops the projection and every point.</summary>
        public void Delete()
        {
            mapData = null;
            if (points == null) return;
            foreach (var p in points) p.Delete();
            points.Clear();
            points = null;
        }
    }
}
