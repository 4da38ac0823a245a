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
            if (!PhysicsWorld.Testable(c, layerMask)) continue;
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

    // The old order of reads: the scale, the rotation, then the centre reading both again.
    private static bool HitBox(BoxCollider c, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        var t = c.transform;
        var scale = Scale(t) * c.Size;
        var rot = Rotation(t);
        var centre = Position(t) + Vector3.Transform(c.Center * Scale(t), Rotation(t));
        return PhysicsWorld.HitBox(scale, rot, centre, origin, dir, out distance, out normal);
    }
}
