using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>Ray casts against the scene's box colliders. Allocation-free.</summary>
public sealed class PhysicsWorld
{
    private readonly Game game;

    internal PhysicsWorld(Game game) { this.game = game; }

    /// <summary>Nearest hit along the ray; a ray that starts inside a box does not hit that box.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float best = float.PositiveInfinity;
        var cols = game.Scene.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.enabled || c.removed) continue;
            var o = c.gameObject;
            if ((layerMask & (1 << o.layer)) == 0 || !o.ActiveInHierarchy) continue;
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

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask)
        => Raycast(origin, direction, out hit, maxDistance, layerMask.value);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private static bool HitBox(BoxCollider c, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var t = c.transform;
        var scale = t.LossyScale * c.size;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f) return false;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        var centre = t.TransformPoint(c.center);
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
        // Starting inside (or on the far side) is no hit.
        if (tmin < 0f || axis < 0) return false;
        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Normalize(Vector3.Transform(ln, rot));
        return true;
    }

    /// <summary>Where the line meets the horizontal plane y = height.</summary>
    public static bool IntersectHorizontalPlane(Vector3 point, Vector3 direction, float height, out Vector3 hit)
        => Mathx.TryIntersectHorizontalPlane(point, direction, height, out hit);
}
