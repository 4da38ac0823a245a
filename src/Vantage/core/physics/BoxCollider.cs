using System.Numerics;

namespace Vantage.Core.Physics;

/// <summary>A box that follows its object's transform, rotation and scale included.</summary>
public sealed class BoxCollider : Component
{
    // Level files set these by name; code goes through the properties, so the ray-cast index hears of a change.
    [LevelField] private Vector3 center = Vector3.Zero;
    [LevelField] private Vector3 size = Vector3.One;
    public bool enabled = true;

    // The ray-cast index's bookkeeping, set when the collider is registered.
    internal int order;
    internal int leaf = -1;
    internal bool loose;
    // A collider whose box is exactly the same as one registered before it shares that one's leaf:
    // twin runs on to the next such collider, grouped marks those reached only that way, head is the
    // one in the leaf.
    internal BoxCollider? twin;
    internal BoxCollider? head;
    internal bool grouped;
    internal int groupChecked;

    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; Changed(); }
    }

    private void Changed()
    {
        if (!removed && gameObject.scene is { IsGameScene: true } s) s.game.Physics.ColliderChanged(this);
    }
}
