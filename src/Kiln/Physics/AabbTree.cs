namespace Kiln;

/// <summary>
/// The broad phase: a dynamic bounding-volume tree of axis-aligned boxes, kept balanced by rotations as leaves come
/// and go. Leaves hold slightly enlarged boxes so that small moves do not touch the tree. A ray visits only the
/// nodes its segment crosses, nearest-first pruning by the best hit so far, so a query's cost grows with what lies
/// near the ray rather than with the size of the scene. Queries allocate nothing (one reused stack; main thread).
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        public Vector3 min;
        public Vector3 max;
        public int parent;
        public int child1;
        public int child2;
        public int height;
        public int item;

        public readonly bool IsLeaf => child1 < 0;
    }

    private const float Margin = 0.05f;
    private Node[] nodes = new Node[16];
    private int root = -1;
    private int freeList = -1;
    private int[] stack = new int[128];

    public AabbTree()
    {
        Clear();
    }

    public void Clear()
    {
        root = -1;
        freeList = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i].parent = i + 1 < nodes.Length ? i + 1 : -1;
            nodes[i].height = -1;
        }
    }

    public int leafCount { get; private set; }

    private int Allocate()
    {
        if (freeList < 0)
        {
            var old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            for (var i = old; i < nodes.Length; i++)
            {
                nodes[i].parent = i + 1 < nodes.Length ? i + 1 : -1;
                nodes[i].height = -1;
            }

            freeList = old;
        }

        var id = freeList;
        freeList = nodes[id].parent;
        nodes[id].parent = -1;
        nodes[id].child1 = -1;
        nodes[id].child2 = -1;
        nodes[id].height = 0;
        nodes[id].item = -1;
        return id;
    }

    private void Free(int id)
    {
        nodes[id].parent = freeList;
        nodes[id].height = -1;
        freeList = id;
    }

    public int Add(Vector3 min, Vector3 max, int item)
    {
        var id = Allocate();
        var m = new Vector3(Margin, Margin, Margin);
        nodes[id].min = min - m;
        nodes[id].max = max + m;
        nodes[id].item = item;
        InsertLeaf(id);
        leafCount++;
        return id;
    }

    public void Remove(int id)
    {
        RemoveLeaf(id);
        Free(id);
        leafCount--;
    }

    /// <summary>Moves a leaf; answers whether the tree had to change (the new box left the enlarged one).</summary>
    public bool Move(int id, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[id];
        if (n.min.x <= min.x && n.min.y <= min.y && n.min.z <= min.z && n.max.x >= max.x && n.max.y >= max.y && n.max.z >= max.z)
        {
            // Still inside, and not grossly larger than needed (a shrunk collider should not keep a huge box).
            var fat = (n.max - n.min) - (max - min);
            if (fat.x < 4 * Margin + 1f && fat.y < 4 * Margin + 1f && fat.z < 4 * Margin + 1f) return false;
        }

        RemoveLeaf(id);
        var m = new Vector3(Margin, Margin, Margin);
        nodes[id].min = min - m;
        nodes[id].max = max + m;
        InsertLeaf(id);
        return true;
    }

    public int ItemOf(int id) => nodes[id].item;

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.x * d.y + d.y * d.z + d.z * d.x);
    }

    private void InsertLeaf(int leaf)
    {
        if (root < 0)
        {
            root = leaf;
            nodes[root].parent = -1;
            return;
        }

        // The sibling that grows the tree's surface least.
        var lmin = nodes[leaf].min;
        var lmax = nodes[leaf].max;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            var c1 = nodes[index].child1;
            var c2 = nodes[index].child2;
            var area = Area(nodes[index].min, nodes[index].max);
            var combined = Area(Vector3.Min(nodes[index].min, lmin), Vector3.Max(nodes[index].max, lmax));
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var cost1 = ChildCost(c1, lmin, lmax) + inherit;
            var cost2 = ChildCost(c2, lmin, lmax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        var sibling = index;
        var oldParent = nodes[sibling].parent;
        var newParent = Allocate();
        nodes[newParent].parent = oldParent;
        nodes[newParent].min = Vector3.Min(lmin, nodes[sibling].min);
        nodes[newParent].max = Vector3.Max(lmax, nodes[sibling].max);
        nodes[newParent].height = nodes[sibling].height + 1;
        nodes[newParent].child1 = sibling;
        nodes[newParent].child2 = leaf;
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;
        ReplaceChild(oldParent, sibling, newParent);

        Refit(nodes[leaf].parent);
    }

    private float ChildCost(int c, Vector3 lmin, Vector3 lmax)
    {
        var merged = Area(Vector3.Min(nodes[c].min, lmin), Vector3.Max(nodes[c].max, lmax));
        return nodes[c].IsLeaf ? merged : merged - Area(nodes[c].min, nodes[c].max);
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            var c1 = nodes[index].child1;
            var c2 = nodes[index].child2;
            nodes[index].height = 1 + Math.Max(nodes[c1].height, nodes[c2].height);
            nodes[index].min = Vector3.Min(nodes[c1].min, nodes[c2].min);
            nodes[index].max = Vector3.Max(nodes[c1].max, nodes[c2].max);
            index = nodes[index].parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = -1;
            return;
        }

        var parent = nodes[leaf].parent;
        var grand = nodes[parent].parent;
        var sibling = nodes[parent].child1 == leaf ? nodes[parent].child2 : nodes[parent].child1;
        ReplaceChild(grand, parent, sibling);
        nodes[sibling].parent = grand;
        Free(parent);
        if (grand >= 0) Refit(grand);
    }

    /// <summary>Puts <paramref name="with"/> where <paramref name="child"/> hung under <paramref name="parent"/>, or at the root when it has none (-1).</summary>
    private void ReplaceChild(int parent, int child, int with)
    {
        if (parent < 0) root = with;
        else if (nodes[parent].child1 == child) nodes[parent].child1 = with;
        else nodes[parent].child2 = with;
    }

    /// <summary>An AVL-style rotation at node a when its subtrees' heights differ by more than one; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        ref var na = ref nodes[a];
        if (na.IsLeaf || na.height < 2) return a;
        var b = na.child1;
        var c = na.child2;
        var balance = nodes[c].height - nodes[b].height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    /// <summary>Lifts <paramref name="up"/> (the taller child of a) above a; <paramref name="other"/> is a's other child.</summary>
    private int Rotate(int a, int up, int other, bool upIsChild2)
    {
        var f = nodes[up].child1;
        var g = nodes[up].child2;
        nodes[up].child1 = a;
        nodes[up].parent = nodes[a].parent;
        nodes[a].parent = up;
        var upParent = nodes[up].parent;
        ReplaceChild(upParent, a, up);

        // The taller grandchild stays under 'up'; the shorter one goes to a.
        int keep, give;
        if (nodes[f].height > nodes[g].height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }

        nodes[up].child2 = keep;
        if (upIsChild2) nodes[a].child2 = give;
        else nodes[a].child1 = give;
        nodes[give].parent = a;
        nodes[a].min = Vector3.Min(nodes[other].min, nodes[give].min);
        nodes[a].max = Vector3.Max(nodes[other].max, nodes[give].max);
        nodes[up].min = Vector3.Min(nodes[a].min, nodes[keep].min);
        nodes[up].max = Vector3.Max(nodes[a].max, nodes[keep].max);
        nodes[a].height = 1 + Math.Max(nodes[other].height, nodes[give].height);
        nodes[up].height = 1 + Math.Max(nodes[a].height, nodes[keep].height);
        return up;
    }

    /// <summary>Height of the tree (tests and benchmarks check it stays logarithmic).</summary>
    public int height => root < 0 ? 0 : nodes[root].height;

    private void Push(ref int top, int id)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = id;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each leaf whose box, grown by <paramref name="inflate"/> (the half size of a swept
    /// shape; zero for a ray), the segment o + d·t, t in [0, maxDistance], crosses. The
    /// visitor answers the new maximum distance (its best hit so far) so nodes beyond it are skipped; a negative answer
    /// stops the walk.
    /// </summary>
    public void RayCast<TVisitor>(Vector3 o, Vector3 d, float maxDistance, Vector3 inflate, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        if (root < 0) return;
        var inv = new Vector3(Inverse(d.x), Inverse(d.y), Inverse(d.z));
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (!SlabHit(n.min - inflate, n.max + inflate, o, inv, maxDistance)) continue;
            if (n.IsLeaf)
            {
                maxDistance = visit.Visit(n.item, maxDistance);
                if (maxDistance < 0f) return;
                continue;
            }

            Push(ref top, n.child1);
            Push(ref top, n.child2);
        }
    }

    // A huge finite inverse instead of infinity: 0 × it stays 0, where 0 × ∞ would be NaN and lose a ray along a face.
    private static float Inverse(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e30f : 1e30f) : 1f / v;

    private static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxDistance)
    {
        var tx1 = (min.x - o.x) * inv.x;
        var tx2 = (max.x - o.x) * inv.x;
        var tmin = MathF.Min(tx1, tx2);
        var tmax = MathF.Max(tx1, tx2);
        var ty1 = (min.y - o.y) * inv.y;
        var ty2 = (max.y - o.y) * inv.y;
        tmin = MathF.Max(tmin, MathF.Min(ty1, ty2));
        tmax = MathF.Min(tmax, MathF.Max(ty1, ty2));
        var tz1 = (min.z - o.z) * inv.z;
        var tz2 = (max.z - o.z) * inv.z;
        tmin = MathF.Max(tmin, MathF.Min(tz1, tz2));
        tmax = MathF.Min(tmax, MathF.Max(tz1, tz2));
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxDistance;
    }

    /// <summary>Calls <paramref name="visit"/> for each leaf whose box overlaps [min, max]; false from the visitor stops.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, IBoxVisitor
    {
        if (root < 0) return;
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (n.min.x > max.x || n.max.x < min.x || n.min.y > max.y || n.max.y < min.y || n.min.z > max.z || n.max.z < min.z) continue;
            if (n.IsLeaf)
            {
                if (!visit.Visit(n.item)) return;
                continue;
            }

            Push(ref top, n.child1);
            Push(ref top, n.child2);
        }
    }
}

internal interface IRayVisitor
{
    float Visit(int item, float maxDistance);
}

internal interface IBoxVisitor
{
    bool Visit(int item);
}
