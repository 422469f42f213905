using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>
/// The enabled 3-D colliders and their broad phase. Before a query it re-reads the poses of the
/// colliders when any transform changed since the last read (one global stamp), so a static
/// scene costs nothing per query.
/// </summary>
internal sealed class PhysicsWorld
{
    static readonly Vector3 Margin = new(0.1f);

    internal readonly List<Collider> colliders = new();
    readonly AabbTree tree = new();
    long syncedStamp = -1;
    internal bool shapesChanged;

    public AabbTree Tree => tree;

    public void Add(Collider c)
    {
        if (c.worldIndex >= 0) return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        c.UpdateShape();
        c.proxy = tree.Insert(c.aabbMin - Margin, c.aabbMax + Margin, c.worldIndex);
    }

    public void Remove(Collider c)
    {
        if (c.worldIndex < 0) return;
        tree.Remove(c.proxy);
        int i = c.worldIndex, last = colliders.Count - 1;
        if (i != last)
        {
            var moved = colliders[last];
            colliders[i] = moved;
            moved.worldIndex = i;
            tree.SetItem(moved.proxy, i);
        }
        colliders.RemoveAt(last);
        c.worldIndex = c.proxy = -1;
    }

    /// <summary>Re-reads moved or changed colliders into the tree.</summary>
    public void Sync()
    {
        // Many leaves added or moved since the tree was last rebuilt: rebuild it once (a loaded scene).
        if (tree.changesSinceRebuild > 256 && tree.changesSinceRebuild * 4 > colliders.Count) tree.Rebuild();
        if (syncedStamp == Transform.changeStamp && !shapesChanged) return;
        syncedStamp = Transform.changeStamp;
        shapesChanged = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.shapeDirty && c.transform.localToWorldMatrix == c.syncedMatrix) continue;
            c.UpdateShape();
            tree.Move(c.proxy, c.aabbMin, c.aabbMax, Margin);
        }
    }

    internal static bool Accepts(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << (c.sceneObject.layer & 31))) != 0 && (hitTriggers || !c.isTrigger);
}
