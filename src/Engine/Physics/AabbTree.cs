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
    public int LeafCount => (nodeCount + 1) / 2;

    public void GetBox(int proxy, out Vector3 min, out Vector3 max) { min = nodes[proxy].Min; max = nodes[proxy].Max; }

    /// <summary>Adds a leaf with this box and item; answers its proxy id.</summary>
    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int leaf = Allocate();
        nodes[leaf].Min = min; nodes[leaf].Max = max; nodes[leaf].Item = item; nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        changesSinceRebuild++;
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
        changesSinceRebuild++;
        return true;
    }

    public void SetItem(int proxy, int item) => nodes[proxy].Item = item;

    /// <summary>Leaves inserted or moved since the last <see cref="Rebuild"/>.</summary>
    public int changesSinceRebuild;

    int[] leafBuffer = new int[16];
    float[] keyBuffer = new float[16];

    /// <summary>
    /// Rebuilds the inner nodes top-down (split at the median centre along the widest axis). Insertion
    /// one by one gives a looser tree; a scene of many static colliders queries faster after this.
    /// Leaf ids (proxies) stay valid.
    /// </summary>
    public void Rebuild()
    {
        changesSinceRebuild = 0;
        if (root == Null) return;
        int count = 0;
        int sp = 0;
        Push(ref sp, root);
        while (sp > 0)
        {
            int id = stack[--sp];
            if (nodes[id].IsLeaf)
            {
                if (count == leafBuffer.Length) Array.Resize(ref leafBuffer, count * 2);
                leafBuffer[count++] = id;
            }
            else { Push(ref sp, nodes[id].Child1); Push(ref sp, nodes[id].Child2); Free(id); }
        }
        if (keyBuffer.Length < count) keyBuffer = new float[leafBuffer.Length];
        root = Build(0, count);
        nodes[root].Parent = Null;
    }

    int Build(int start, int count)
    {
        if (count == 1) return leafBuffer[start];
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            ref var n = ref nodes[leafBuffer[i]];
            var c = (n.Min + n.Max) * 0.5f;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            ref var n = ref nodes[leafBuffer[i]];
            keyBuffer[i] = axis == 0 ? n.Min.X + n.Max.X : axis == 1 ? n.Min.Y + n.Max.Y : n.Min.Z + n.Max.Z;
        }
        Array.Sort(keyBuffer, leafBuffer, start, count);
        int half = count / 2;
        int left = Build(start, half), right = Build(start + half, count - half);
        int p = Allocate();
        ref var pn = ref nodes[p];
        pn.Child1 = left; pn.Child2 = right; pn.Item = -1;
        pn.Min = Vector3.Min(nodes[left].Min, nodes[right].Min);
        pn.Max = Vector3.Max(nodes[left].Max, nodes[right].Max);
        pn.Height = 1 + Math.Max(nodes[left].Height, nodes[right].Height);
        nodes[left].Parent = p; nodes[right].Parent = p;
        return p;
    }

    /// <summary>
    /// Visits the items whose boxes the ray enters before <see cref="IRayVisitor.MaxDistance"/>, nearer
    /// subtrees first, so a visitor that shrinks its distance skips what lies behind its hit.
    /// </summary>
    /// <param name="extents">Grows every box by this much, so a box of these half extents centred on the ray is cast.</param>
    public void Raycast<T>(Vector3 origin, Vector3 dir, Vector3 extents, ref T visitor) where T : struct, IRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z));
        if (!Narrow.RayShapes.Aabb(origin, inv, visitor.MaxDistance, nodes[root].Min - extents, nodes[root].Max + extents, out float t0)) return;
        int sp = 0;
        PushRay(ref sp, root, t0);
        while (sp > 0)
        {
            sp--;
            int id = stack[sp];
            if (rayEnter[sp] > visitor.MaxDistance) continue;
            ref var n = ref nodes[id];
            if (n.IsLeaf) { if (!visitor.Visit(n.Item)) return; continue; }
            float max = visitor.MaxDistance;
            bool h1 = Narrow.RayShapes.Aabb(origin, inv, max, nodes[n.Child1].Min - extents, nodes[n.Child1].Max + extents, out float e1);
            bool h2 = Narrow.RayShapes.Aabb(origin, inv, max, nodes[n.Child2].Min - extents, nodes[n.Child2].Max + extents, out float e2);
            if (h1 && h2)
            {
                if (e1 <= e2) { PushRay(ref sp, n.Child2, e2); PushRay(ref sp, n.Child1, e1); }
                else { PushRay(ref sp, n.Child1, e1); PushRay(ref sp, n.Child2, e2); }
            }
            else if (h1) PushRay(ref sp, n.Child1, e1);
            else if (h2) PushRay(ref sp, n.Child2, e2);
        }
    }

    float[] rayEnter = new float[64];

    void PushRay(ref int sp, int id, float enter)
    {
        if (sp == stack.Length) { Array.Resize(ref stack, stack.Length * 2); Array.Resize(ref rayEnter, stack.Length); }
        stack[sp] = id;
        rayEnter[sp] = enter;
        sp++;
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
        if (sp == stack.Length) { Array.Resize(ref stack, stack.Length * 2); Array.Resize(ref rayEnter, stack.Length); }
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
