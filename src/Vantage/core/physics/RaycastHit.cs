/*
 * Carries a ray hit's result, reading its object and transform through the collider.
 */
using System.Numerics;

namespace Vantage.Core.Physics;

public struct RaycastHit
{
    public BoxCollider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>
    /// Needs a collider: on a default hit this throws.
    /// </summary>
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
}
