using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>
/// A bounding-volume tree over the world boxes of the colliders, built lazily at the first cast after
/// the set of colliders has changed much, and refitted when colliders move (their transforms say so).
/// Colliders added since the build, and those whose boxes cannot be kept (a pose that is not finite,
/// or an object hung under a removed one), wait in a short list that every cast tests in full.
/// Colliders with exactly the same box (a pile of copies of one block) share one leaf, so that a ray
/// through the pile tests one box rather than all of them.
/// </summary>
internal sealed class ColliderTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right, Parent;
        public int Item; // the item slot of a leaf, -1 for an inner node
        public int Axis; // the axis an inner node splits along
    }

    private Node[] nodes = Array.Empty<Node>();
    private int nodeCount;
    private BoxCollider?[] items = Array.Empty<BoxCollider?>();
    private int itemCount;
    private int deadItems;
    private readonly List<BoxCollider> loose = new();
    private readonly List<Transform> moved = new();
    private bool built;
    private int[] stack = new int[64];

    // Build scratch, kept for the next build.
    private int[] order = Array.Empty<int>();
    private float[] keys = Array.Empty<float>();
    private Vector3[] itemMin = Array.Empty<Vector3>();
    private Vector3[] itemMax = Array.Empty<Vector3>();
    private BoxCollider?[] groupTail = Array.Empty<BoxCollider?>();
    private readonly Dictionary<BoxKey, int> sameBox = new();
    private int refreshStamp;

    // The exact inputs of the box test, bit for bit: colliders that agree on them are hit alike.
    private readonly record struct BoxKey(int Sx, int Sy, int Sz, int Qx, int Qy, int Qz, int Qw, int Cx, int Cy, int Cz)
    {
        public static BoxKey Of(Vector3 s, Quaternion q, Vector3 c) => new(
            Bits(s.X), Bits(s.Y), Bits(s.Z), Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W), Bits(c.X), Bits(c.Y), Bits(c.Z));

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    public bool NeedsBuild => !built || loose.Count > 8 + itemCount / 16 || deadItems > 8 + itemCount / 2;

    public void Invalidate()
    {
        built = false;
        ClearMoved();
    }

    public void Added(BoxCollider c)
    {
        if (!built) return;
        c.loose = true;
        loose.Add(c);
    }

    public void Removed(BoxCollider c)
    {
        if (!built) return;
        if (c.loose)
        {
            loose.Remove(c);
            c.loose = false;
        }
        else if (c.leaf >= 0) deadItems++;
    }

    public void Moved(Transform t)
    {
        if (!built || t.queuedForPhysics) return;
        t.queuedForPhysics = true;
        moved.Add(t);
    }

    private void ClearMoved()
    {
        foreach (var t in moved) t.queuedForPhysics = false;
        moved.Clear();
    }

    /// <summary>Brings the tree up to date with the colliders as they are now.</summary>
    public void Refresh(List<BoxCollider> colliders)
    {
        if (NeedsBuild)
        {
            Build(colliders);
            return;
        }
        if (moved.Count == 0) return;
        refreshStamp++;
        // Many moved (a whole turned world): new leaf boxes first, then one pass up the tree.
        bool wholePass = moved.Count > 16 + itemCount / 8;
        foreach (var t in moved)
        {
            t.queuedForPhysics = false;
            foreach (var comp in t.gameObject.components)
            {
                if (comp is not BoxCollider c || c.removed) continue;
                // A pile that moves as one stays one; a copy that moves on its own leaves it.
                var first = c.grouped ? c.head : c.twin is not null ? c : null;
                if (first is not null && first.groupChecked != refreshStamp)
                {
                    first.groupChecked = refreshStamp;
                    KeepSameBoxes(first);
                }
                if (c.leaf < 0) continue;
                if (!Bounds(c, out var min, out var max))
                {
                    // Kept out of the tree from now on, and tested in full, with any copies of it.
                    items[nodes[c.leaf].Item] = null;
                    c.leaf = -1;
                    c.loose = true;
                    loose.Add(c);
                    deadItems++;
                    while (c.twin is { } m) Ungroup(c, m);
                    continue;
                }
                ref var leaf = ref nodes[c.leaf];
                leaf.Min = min;
                leaf.Max = max;
                if (!wholePass) RefitUp(leaf.Parent);
            }
        }
        moved.Clear();
        if (wholePass)
            for (int i = nodeCount - 1; i >= 0; i--)
                if (nodes[i].Item < 0) Join(ref nodes[i]);
    }

    // Copies that no longer have the first one's box leave its group and are tested in full.
    private void KeepSameBoxes(BoxCollider first)
    {
        var key = KeyOf(first);
        var prev = first;
        while (prev.twin is { } m)
        {
            if (KeyOf(m) == key) prev = m;
            else Ungroup(prev, m);
        }
    }

    private void Ungroup(BoxCollider prev, BoxCollider m)
    {
        prev.twin = m.twin;
        m.twin = null;
        m.head = null;
        m.grouped = false;
        if (m.removed) return;
        m.loose = true;
        loose.Add(m);
    }

    private static BoxKey KeyOf(BoxCollider c)
    {
        var t = c.transform;
        return BoxKey.Of(t.LossyScale * c.Size, t.Rotation, t.TransformPoint(c.Center));
    }

    private void RefitUp(int n)
    {
        while (n >= 0)
        {
            ref var node = ref nodes[n];
            var oldMin = node.Min;
            var oldMax = node.Max;
            Join(ref node);
            if (node.Min == oldMin && node.Max == oldMax) return;
            n = node.Parent;
        }
    }

    private void Join(ref Node node)
    {
        ref var l = ref nodes[node.Left];
        ref var r = ref nodes[node.Right];
        node.Min = Vector3.Min(l.Min, r.Min);
        node.Max = Vector3.Max(l.Max, r.Max);
    }

    /// <summary>
    /// The world box of a collider, widened a little so that rounding never keeps the tree from
    /// offering a box that the exact test would hit. False when it cannot be kept in the tree.
    /// </summary>
    private static bool Bounds(BoxCollider c, out Vector3 min, out Vector3 max)
    {
        var t = c.transform;
        min = max = default;
        if (t.IsDetached || c.removed) return false;
        var h = Vector3.Abs(t.LossyScale * c.Size) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var centre = t.TransformPoint(c.Center);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var ac = Vector3.Abs(centre);
        float pad = 1e-4f * (1f + MathF.Max(ac.X, MathF.Max(ac.Y, ac.Z)) + MathF.Max(e.X, MathF.Max(e.Y, e.Z)));
        e += new Vector3(pad);
        min = centre - e;
        max = centre + e;
        return float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
    }

    private void Build(List<BoxCollider> colliders)
    {
        ClearMoved();
        loose.Clear();
        deadItems = 0;
        int n = colliders.Count;
        if (items.Length < n)
        {
            int cap = Math.Max(n, items.Length * 2);
            items = new BoxCollider?[cap];
            order = new int[cap];
            keys = new float[cap];
            itemMin = new Vector3[cap];
            itemMax = new Vector3[cap];
            groupTail = new BoxCollider?[cap];
        }
        else
        {
            Array.Clear(items, 0, itemCount);
            Array.Clear(groupTail, 0, itemCount);
        }
        itemCount = 0;
        sameBox.Clear();
        foreach (var c in colliders)
        {
            c.leaf = -1;
            c.loose = false;
            c.twin = null;
            c.head = null;
            c.grouped = false;
            if (c.removed) continue;
            if (!Bounds(c, out var min, out var max))
            {
                c.loose = true;
                loose.Add(c);
                continue;
            }
            // In registration order, so each group runs from the collider registered first.
            var key = KeyOf(c);
            if (sameBox.TryGetValue(key, out int first))
            {
                var head = items[first]!;
                (groupTail[first] ?? head).twin = c;
                groupTail[first] = c;
                c.head = head;
                c.grouped = true;
                continue;
            }
            sameBox.Add(key, itemCount);
            items[itemCount] = c;
            itemMin[itemCount] = min;
            itemMax[itemCount] = max;
            order[itemCount] = itemCount;
            itemCount++;
        }
        int nodesNeeded = Math.Max(0, 2 * itemCount - 1);
        if (nodes.Length < nodesNeeded) nodes = new Node[Math.Max(nodesNeeded, nodes.Length * 2)];
        nodeCount = 0;
        int depth = itemCount == 0 ? 0 : BuildRange(0, itemCount, -1, 1);
        if (stack.Length < depth + 2) stack = new int[depth + 2];
        built = true;
    }

    // Splits at the median of the box centres along the widest spread of centres; returns the depth below.
    private int BuildRange(int start, int count, int parent, int level)
    {
        int idx = nodeCount++;
        // The array is sized for every node before the build, so this reference stays good below.
        ref var node = ref nodes[idx];
        node.Parent = parent;
        if (count == 1)
        {
            int item = order[start];
            node.Item = item;
            node.Left = node.Right = -1;
            node.Axis = 0;
            node.Min = itemMin[item];
            node.Max = itemMax[item];
            items[item]!.leaf = idx;
            return level;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            int it = order[i];
            var c = (itemMin[it] + itemMax[it]) * 0.5f;
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        var spread = hi - lo;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            int it = order[i];
            keys[i] = axis == 0 ? itemMin[it].X + itemMax[it].X : axis == 1 ? itemMin[it].Y + itemMax[it].Y : itemMin[it].Z + itemMax[it].Z;
        }
        int half = count / 2;
        Select(start, start + count - 1, start + half);
        int leftNode = nodeCount;
        int leftDepth = BuildRange(start, half, idx, level + 1);
        int rightNode = nodeCount;
        int rightDepth = BuildRange(start + half, count - half, idx, level + 1);
        node.Item = -1;
        node.Axis = axis;
        node.Left = leftNode;
        node.Right = rightNode;
        Join(ref node);
        return Math.Max(leftDepth, rightDepth);
    }

    // Orders keys[lo..hi] (and order with them) so that position k holds what a full sort would put there.
    private void Select(int lo, int hi, int k)
    {
        while (lo < hi)
        {
            float pivot = keys[lo + (hi - lo) / 2];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i <= j)
                {
                    (keys[i], keys[j]) = (keys[j], keys[i]);
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Offers the query every collider whose box the ray may meet within its reach, nearest subtree first.</summary>
    public void Cast(ref RayQuery q)
    {
        for (int i = 0; i < loose.Count; i++) q.Consider(loose[i]);
        if (nodeCount == 0) return;
        var o = q.origin;
        var d = q.dir;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float reach = float.IsNaN(q.maxDistance) ? float.PositiveInfinity : q.maxDistance;
        var ao = Vector3.Abs(o);
        float slack = 1e-5f * (1f + MathF.Max(ao.X, MathF.Max(ao.Y, ao.Z)));
        var stk = stack;
        int sp = 0;
        stk[sp++] = 0;
        while (sp > 0)
        {
            int n = stk[--sp];
            ref var node = ref nodes[n];
            float limit = MathF.Min(reach, q.bestDistance);
            if (!Meets(in node, o, d, inv, -slack, limit + slack + 1e-5f * limit)) continue;
            if (node.Item >= 0)
            {
                // The same box for the whole group: the first of it that the ray may hit is the one
                // that testing every collider in registration order would keep.
                var c = items[node.Item];
                while (c is { twin: not null } && !PhysicsWorld.Testable(c, q.layerMask)) c = c.twin;
                if (c is not null) q.Consider(c);
                continue;
            }
            // The nearer child last, so it is taken first.
            float along = node.Axis == 0 ? d.X : node.Axis == 1 ? d.Y : d.Z;
            if (along >= 0f)
            {
                stk[sp++] = node.Right;
                stk[sp++] = node.Left;
            }
            else
            {
                stk[sp++] = node.Left;
                stk[sp++] = node.Right;
            }
        }
    }

    // Whether the ray meets the box somewhere from just behind its origin up to the limit.
    private static bool Meets(in Node b, Vector3 o, Vector3 d, Vector3 inv, float behind, float limit)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        if (!Slab(o.X, d.X, inv.X, b.Min.X, b.Max.X, ref enter, ref exit)) return false;
        if (!Slab(o.Y, d.Y, inv.Y, b.Min.Y, b.Max.Y, ref enter, ref exit)) return false;
        if (!Slab(o.Z, d.Z, inv.Z, b.Min.Z, b.Max.Z, ref enter, ref exit)) return false;
        return enter <= exit && exit >= behind && enter <= limit;
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-20f) return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return true;
    }
}
