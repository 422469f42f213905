using System.Numerics;

namespace Stagehand.Engine.Physics;

/// <summary>
/// A dynamic bounding-volume tree of axis-aligned boxes: leaves hold an item number, inner nodes the
/// box around their two children. Insertion picks the sibling by the least growth of surface area and
/// rotations keep the tree balanced, so queries visit O(log n) nodes. Queries take a struct visitor
/// and an explicit stack: nothing is allocated per query.
/// </summary>
internal sealed class AabbTree
{
    const int Null = -1;

    struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Child1, Child2, Height, Item;
        public readonly bool IsLeaf => Child1 == Null;
    }

    Node[] nodes = new Node[16];
    int root = Null, freeList = Null, nodeCount;
    int[] stack = new int[64];

    public AabbTree()
    {
        for (int i = 0; i < nodes.Length - 1; i++) { nodes[i].Parent = i + 1; nodes[i].Height = -1; }
        nodes[^1].Parent = Null; nodes[^1].Height = -1;
        freeList = 0;
    }

    public int Root => root;

    public void GetBox(int proxy, out Vector3 min, out Vector3 max) { min = nodes[proxy].Min; max = nodes[proxy].Max; }

    /// <summary>Adds a leaf with this box and item; answers its proxy id.</summary>
    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int leaf = Allocate();
        nodes[leaf].Min = min; nodes[leaf].Max = max; nodes[leaf].Item = item; nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
    }

    /// <summary>Gives a leaf a new box (re-inserted only when it leaves its current one).</summary>
    public bool Move(int proxy, Vector3 min, Vector3 max, Vector3 margin)
    {
        ref var n = ref nodes[proxy];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
            return false;
        RemoveLeaf(proxy);
        nodes[proxy].Min = min - margin; nodes[proxy].Max = max + margin;
        InsertLeaf(proxy);
        return true;
    }

    public void SetItem(int proxy, int item) => nodes[proxy].Item = item;

    /// <summary>Visits the items whose boxes the ray enters before <see cref="IRayVisitor.MaxDistance"/>.</summary>
    /// <param name="extents">Grows every box by this much, so a box of these half extents centred on the ray is cast.</param>
    public void Raycast<T>(Vector3 origin, Vector3 dir, Vector3 extents, ref T visitor) where T : struct, IRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z));
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref nodes[id];
            if (!Narrow.RayShapes.Aabb(origin, inv, visitor.MaxDistance, n.Min - extents, n.Max + extents, out _)) continue;
            if (n.IsLeaf) { if (!visitor.Visit(n.Item)) return; continue; }
            Push(ref sp, n.Child1); Push(ref sp, n.Child2);
        }
    }

    /// <summary>Visits the items whose boxes overlap the box.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor
    {
        if (root == Null) return;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref nodes[id];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.IsLeaf) { if (!visitor.Visit(n.Item)) return; continue; }
            Push(ref sp, n.Child1); Push(ref sp, n.Child2);
        }
    }

    // A query that calls back into another query of the same tree would share the stack; queries do not nest.
    void Push(ref int sp, int id)
    {
        if (sp == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[sp++] = id;
    }

    static float Inv(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e-20f : 1e-20f) : d);

    int Allocate()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            for (int i = old; i < nodes.Length - 1; i++) { nodes[i].Parent = i + 1; nodes[i].Height = -1; }
            nodes[^1].Parent = Null; nodes[^1].Height = -1;
            freeList = old;
        }
        int id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = nodes[id].Child1 = nodes[id].Child2 = Null;
        nodes[id].Height = 0;
        nodeCount++;
        return id;
    }

    void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        freeList = id;
        nodeCount--;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    void InsertLeaf(int leaf)
    {
        if (root == Null) { root = leaf; nodes[root].Parent = Null; return; }
        var lMin = nodes[leaf].Min; var lMax = nodes[leaf].Max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            float area = Area(nodes[index].Min, nodes[index].Max);
            float combined = Area(Vector3.Min(nodes[index].Min, lMin), Vector3.Max(nodes[index].Max, lMax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, lMin, lMax) + inherit;
            float cost2 = ChildCost(c2, lMin, lMax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Item = -1;
        nodes[newParent].Min = Vector3.Min(lMin, nodes[sibling].Min);
        nodes[newParent].Max = Vector3.Max(lMax, nodes[sibling].Max);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Child1 = sibling;
        nodes[newParent].Child2 = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (nodes[oldParent].Child1 == sibling) nodes[oldParent].Child1 = newParent;
            else nodes[oldParent].Child2 = newParent;
        }
        else root = newParent;
        Refit(nodes[leaf].Parent);
    }

    float ChildCost(int c, Vector3 lMin, Vector3 lMax)
    {
        float grown = Area(Vector3.Min(nodes[c].Min, lMin), Vector3.Max(nodes[c].Max, lMax));
        return nodes[c].IsLeaf ? grown : grown - Area(nodes[c].Min, nodes[c].Max);
    }

    void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            nodes[index].Height = 1 + Math.Max(nodes[c1].Height, nodes[c2].Height);
            nodes[index].Min = Vector3.Min(nodes[c1].Min, nodes[c2].Min);
            nodes[index].Max = Vector3.Max(nodes[c1].Max, nodes[c2].Max);
            index = nodes[index].Parent;
        }
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = Null; return; }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        if (grand != Null)
        {
            if (nodes[grand].Child1 == parent) nodes[grand].Child1 = sibling; else nodes[grand].Child2 = sibling;
            nodes[sibling].Parent = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
    }

    // One left or right rotation where the children's heights differ by more than one; answers the subtree's new root.
    int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2) return a;
        int b = nodes[a].Child1, c = nodes[a].Child2;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Lifts child 'up' of 'a' above it; 'other' is a's remaining child.
    int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = nodes[up].Child1, g = nodes[up].Child2;
        nodes[up].Child1 = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        int ap = nodes[up].Parent;
        if (ap != Null)
        {
            if (nodes[ap].Child1 == a) nodes[ap].Child1 = up; else nodes[ap].Child2 = up;
        }
        else root = up;

        int keep, give;
        if (nodes[f].Height > nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        nodes[up].Child2 = keep;
        if (upIsChild2) nodes[a].Child2 = give; else nodes[a].Child1 = give;
        nodes[give].Parent = a;
        nodes[a].Min = Vector3.Min(nodes[other].Min, nodes[give].Min);
        nodes[a].Max = Vector3.Max(nodes[other].Max, nodes[give].Max);
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[give].Height);
        nodes[up].Min = Vector3.Min(nodes[a].Min, nodes[keep].Min);
        nodes[up].Max = Vector3.Max(nodes[a].Max, nodes[keep].Max);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }
}

/// <summary>What a ray walk over the tree does with each item it reaches.</summary>
internal interface IRayVisitor
{
    /// <summary>How far the ray still matters (shrinks as closer hits are found).</summary>
    float MaxDistance { get; }
    /// <summary>Tests one item; false ends the walk.</summary>
    bool Visit(int item);
}

/// <summary>What a box query does with each item whose box overlaps.</summary>
internal interface IBoxVisitor
{
    bool Visit(int item);
}
