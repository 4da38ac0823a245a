using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>One ray cast in progress: the ray, its limits and the best hit so far.</summary>
internal struct RayQuery
{
    public readonly Vector3 origin;
    public readonly Vector3 dir;
    public readonly float maxDistance;
    public readonly int layerMask;
    public BoxCollider? best;
    public float bestDistance;
    public Vector3 bestNormal;
    private int bestOrder;
    public int boxTests;

    public RayQuery(Vector3 origin, Vector3 dir, float maxDistance, int layerMask)
    {
        this.origin = origin;
        this.dir = dir;
        this.maxDistance = maxDistance;
        this.layerMask = layerMask;
        best = null;
        bestDistance = float.PositiveInfinity;
        bestNormal = default;
        bestOrder = int.MaxValue;
        boxTests = 0;
    }

    /// <summary>
    /// Tests one collider. Boxes come in any order, so of equally near hits the one registered first is
    /// kept: the hit that testing every collider in registration order would find.
    /// </summary>
    public void Consider(BoxCollider c)
    {
        if (!PhysicsWorld.Testable(c, layerMask)) return;
        boxTests++;
        if (!PhysicsWorld.HitBox(c, origin, dir, out float d, out var n)) return;
        if (d > maxDistance) return;
        if (d < bestDistance || (best is not null && d == bestDistance && c.order < bestOrder))
        {
            best = c;
            bestDistance = d;
            bestNormal = n;
            bestOrder = c.order;
        }
    }
}
