using System.Numerics;

namespace Vantage.Bench;

/// <summary>
/// The ray cast as it was before the index and the cached poses, step for step: every collider is
/// tested, and each one's world pose is worked out through its parents from their local poses on
/// every read (the box's centre reads the scale and rotation a second time, as the old transform
/// point did). The baseline the game's cast is measured against.
/// </summary>
internal static class PlainCast
{
    public static bool Raycast(Game game, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float best = float.PositiveInfinity;
        var cols = game.Physics.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.enabled || c.IsRemoved) continue;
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

    public static Vector3 Position(Transform t) =>
        t.Parent is not { } p ? t.LocalPosition : Position(p) + Vector3.Transform(t.LocalPosition * Scale(p), Rotation(p));

    public static Quaternion Rotation(Transform t) =>
        t.Parent is not { } p ? t.LocalRotation : Mathx.NormalizeRotation(Rotation(p) * t.LocalRotation);

    public static Vector3 Scale(Transform t) => t.Parent is not { } p ? t.LocalScale : Scale(p) * t.LocalScale;

    private static bool HitBox(BoxCollider c, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var t = c.transform;
        var scale = Scale(t) * c.Size;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f) return false;
        var rot = Rotation(t);
        var inv = Quaternion.Inverse(rot);
        var centre = Position(t) + Vector3.Transform(c.Center * Scale(t), Rotation(t));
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
        if (tmin < 0f || axis < 0) return false;
        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Normalize(Vector3.Transform(ln, rot));
        return true;
    }
}
