using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>A box that follows its object's transform, rotation and scale included.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public bool enabled = true;
}
