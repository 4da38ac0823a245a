using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>
/// Ray casts against the scene's box colliders, through a bounding-volume tree over their world boxes.
/// The tree only decides which boxes to test; the test itself and the choice of hit are the plain
/// cast's: the nearest hit wins, and of equally near ones the collider registered first. Allocation-free
/// once the tree has its storage.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Game game;

    // Every registered collider in registration order, removed ones dropped in batches.
    internal readonly List<BoxCollider> colliders = new();
    private int removedCount;
    private int nextOrder;
    private readonly ColliderTree tree = new();

    internal PhysicsWorld(Game game) { this.game = game; }

    /// <summary>Exact box tests made by every cast so far: what a cast costs, counted rather than timed.</summary>
    internal long BoxTests { get; private set; }

    /// <summary>Nearest hit along the ray; a ray that starts inside a box or on its surface does not hit that box.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        // A direction with a NaN in it meets no box.
        if (!float.IsFinite(dir.X + dir.Y + dir.Z)) return false;
        if (removedCount > 0 && tree.NeedsBuild) Compact();
        tree.Refresh(colliders);
        var q = new RayQuery(origin, dir, maxDistance, layerMask);
        tree.Cast(ref q);
        BoxTests += q.boxTests;
        if (q.best is null) return false;
        hit.collider = q.best;
        hit.distance = q.bestDistance;
        hit.point = origin + dir * q.bestDistance;
        hit.normal = q.bestNormal;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask)
        => Raycast(origin, direction, out hit, maxDistance, layerMask.value);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>The same cast testing every collider in turn; what the tree must always agree with.</summary>
    internal bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!float.IsFinite(dir.X + dir.Y + dir.Z)) return false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Testable(c, layerMask)) continue;
            if (!HitBox(c, origin, dir, out float d, out var n)) continue;
            if (d > maxDistance || d >= best) continue;
            best = d;
            hit.collider = c;
            hit.distance = d;
            hit.point = origin + dir * d;
            hit.normal = n;
        }
        return hit.collider is not null;
    }

    internal static bool Testable(BoxCollider c, int layerMask)
    {
        if (!c.enabled || c.removed) return false;
        var o = c.gameObject;
        return (layerMask & (1 << o.layer)) != 0 && o.ActiveInHierarchy;
    }

    internal static bool HitBox(BoxCollider c, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        var t = c.transform;
        return HitBox(t.LossyScale * c.Size, t.Rotation, t.TransformPoint(c.Center), origin, dir, out distance, out normal);
    }

    /// <summary>The exact test of one box, given its world size, rotation and centre.</summary>
    internal static bool HitBox(Vector3 scale, Quaternion rot, Vector3 centre, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f) return false;
        var inv = Quaternion.Inverse(rot);
        // Into the box's own frame, where it is axis-aligned with half extents h.
        var lo = Vector3.Transform(origin - centre, inv);
        var ld = Vector3.Transform(dir, inv);
        var h = Vector3.Abs(scale) * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float d = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
            float e = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float t1 = (-e - o) / d, t2 = (e - o) / d;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A ray that starts inside the box, or on its surface, does not hit it; "on" allows for the
        // rounding of a turned or scaled box's faces, so touching never beats the box below.
        if (axis < 0 || tmin <= SurfaceSlack(lo, h)) return false;
        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Normalize(Vector3.Transform(ln, rot));
        return true;
    }

    /// <summary>How far from a box's surface a ray's start still counts as on it, in the box's own units.</summary>
    internal static float SurfaceSlack(Vector3 localOrigin, Vector3 halfExtents)
    {
        var a = Vector3.Abs(localOrigin);
        return 1e-5f * (1f + MathF.Max(a.X, MathF.Max(a.Y, a.Z)) + MathF.Max(halfExtents.X, MathF.Max(halfExtents.Y, halfExtents.Z)));
    }

    // ---- what the scene and the transforms tell the index ----

    internal void ColliderAdded(BoxCollider c)
    {
        c.order = ++nextOrder;
        c.leaf = -1;
        c.loose = false;
        c.transform.colliderCount++;
        colliders.Add(c);
        tree.Added(c);
    }

    internal void ColliderRemoved(BoxCollider c)
    {
        c.transform.colliderCount--;
        // Left where it is until there are many: a removed collider is never hit, wherever it sits.
        removedCount++;
        tree.Removed(c);
        if (removedCount > 64 && removedCount > colliders.Count / 2) Compact();
    }

    private void Compact()
    {
        colliders.RemoveAll(static c => c.removed);
        removedCount = 0;
        tree.Invalidate();
    }

    internal void ColliderMoved(Transform t) => tree.Moved(t);

    internal void ColliderChanged(BoxCollider c) => tree.Moved(c.transform);
}
