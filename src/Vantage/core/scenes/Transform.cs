using System.Numerics;

namespace Vantage.Core.Scenes;

/// <summary>
/// Pose of an object in its parent's frame, with the world pose derived through the parents. World
/// values are cached and worked out again only after this transform or one of its ancestors changes:
/// a change marks the whole subtree stale, and a read recomputes from the nearest fresh ancestor.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    // Shake offsets sit on top of what the other writers set; only drawing sees them.
    private Vector3 positionOffset;
    private Vector3 scaleOffset;
    internal int positionShakes;
    internal int scaleShakes;

    // The cache. A set bit says the value below it is fresh. A bit is only ever set on a transform whose
    // parent has it set too, so a transform with no bit set has none set anywhere under it: marking
    // stops there.
    private const byte PoseBit = 1, MatrixBit = 2, RenderBit = 4;
    private byte fresh;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 renderMatrix;

    // Under an object that has left the hierarchy (set by re-parenting onto one): such a transform is
    // never told when the poses above it change, so it always works its pose out afresh.
    private bool detached;

    /// <summary>Box colliders on this object, so a change of pose can tell the ray-cast index.</summary>
    internal int colliderCount;
    internal bool queuedForPhysics;

    /// <summary>Hung under a removed object: its pose is worked out afresh at every read.</summary>
    internal bool IsDetached => detached || gameObject.removed;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Mathx.NormalizeRotation(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set { localRotation = Mathx.Euler(value); Changed(); }
    }

    public Vector3 ShakePositionOffset => positionOffset;
    public Vector3 ShakeScaleOffset => scaleOffset;

    internal Vector3 PositionOffset
    {
        get => positionOffset;
        set { positionOffset = value; RenderChanged(); }
    }

    internal Vector3 ScaleOffset
    {
        get => scaleOffset;
        set { scaleOffset = value; RenderChanged(); }
    }

    public Vector3 Position
    {
        get { EnsurePose(); return worldPosition; }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get { EnsurePose(); return worldRotation; }
        set
        {
            localRotation = parent is null
                ? Mathx.NormalizeRotation(value)
                : Mathx.NormalizeRotation(Quaternion.Inverse(parent.Rotation) * Mathx.NormalizeRotation(value));
            Changed();
        }
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { EnsurePose(); return worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsurePose();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsurePose();
        var p = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        var s = worldScale;
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    // A removed object is no longer told of its old parent's moves either.
    private bool Cacheable => !detached && !gameObject.removed;

    private void EnsurePose()
    {
        if ((fresh & PoseBit) != 0) return;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.EnsurePose();
            var ps = parent.worldScale;
            var pr = parent.worldRotation;
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * ps, pr);
            worldRotation = Mathx.NormalizeRotation(pr * localRotation);
            worldScale = ps * localScale;
        }
        if (Cacheable) fresh |= PoseBit;
    }

    /// <summary>This transform's own values changed: everything cached here and below is stale.</summary>
    private void Changed() => MarkStale();

    private void MarkStale()
    {
        if (fresh == 0) return;
        if ((fresh & PoseBit) != 0 && colliderCount > 0) gameObject.scene?.game.Physics.ColliderMoved(this);
        fresh = 0;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkStale();
    }

    // A shake changed: only drawn matrices here and below are stale.
    private void RenderChanged()
    {
        if ((fresh & RenderBit) == 0) return;
        fresh &= unchecked((byte)~RenderBit);
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].RenderChanged();
    }

    /// <summary>Turns about the object's own axis (local axis, degrees).</summary>
    public void RotateLocalAxis(Vector3 localAxis, float degrees)
    {
        var axis = Mathx.Normalize(localAxis);
        if (axis == Vector3.Zero || !float.IsFinite(degrees)) return;
        localRotation = Mathx.NormalizeRotation(localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * Mathx.Deg2Rad));
        MarkStale();
    }

    /// <summary>Turns about a world axis through the object's position.</summary>
    public void RotateWorldAxis(Vector3 worldAxis, float degrees)
    {
        var axis = Mathx.Normalize(worldAxis);
        if (axis == Vector3.Zero || !float.IsFinite(degrees)) return;
        Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * Mathx.Deg2Rad) * Rotation;
    }

    /// <summary>World matrix (row-vector convention) of the logical pose.</summary>
    public Matrix4x4 WorldMatrix
    {
        get { EnsureMatrix(); return worldMatrix; }
    }

    private void EnsureMatrix()
    {
        if ((fresh & MatrixBit) != 0) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null) worldMatrix = local;
        else
        {
            parent.EnsureMatrix();
            worldMatrix = local * parent.worldMatrix;
        }
        if (Cacheable) fresh |= MatrixBit;
    }

    /// <summary>World matrix as drawn: the logical pose plus running shakes, through the parents.</summary>
    public Matrix4x4 RenderMatrix
    {
        get { EnsureRender(); return renderMatrix; }
    }

    private void EnsureRender()
    {
        if ((fresh & RenderBit) != 0) return;
        var local = Matrix4x4.CreateScale(ShakenScale()) * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition + (parent is null ? positionOffset : LocalOffset()));
        if (parent is null) renderMatrix = local;
        else
        {
            parent.EnsureRender();
            renderMatrix = local * parent.renderMatrix;
        }
        if (Cacheable) fresh |= RenderBit;
    }

    // A scale shake swings about the scale; an axis scaled to nothing stays nothing, so a block that has
    // shrunk away is not drawn again by a shake still running on it.
    private Vector3 ShakenScale()
    {
        if (scaleOffset == Vector3.Zero) return localScale;
        return new Vector3(
            localScale.X == 0f ? 0f : localScale.X + scaleOffset.X,
            localScale.Y == 0f ? 0f : localScale.Y + scaleOffset.Y,
            localScale.Z == 0f ? 0f : localScale.Z + scaleOffset.Z);
    }

    /// <summary>The local scale as drawn, running scale shakes included.</summary>
    public Vector3 RenderScale => ShakenScale();

    // Shakes are given in world units; under a rotated or scaled parent they are carried into its frame.
    private Vector3 LocalOffset()
    {
        if (positionOffset == Vector3.Zero || parent is null) return positionOffset;
        var p = Vector3.Transform(positionOffset, Quaternion.Inverse(parent.Rotation));
        var s = parent.LossyScale;
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    public Vector3 RenderPosition => RenderMatrix.Translation;

    /// <summary>Re-parents, keeping the world pose when <paramref name="keepWorld"/> is true.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        MarkStale();
        parent?.children.Remove(this);
        gameObject.scene?.DetachRoot(gameObject);
        parent = newParent;
        if (newParent is null) gameObject.scene?.AttachRoot(gameObject);
        else newParent.children.Add(this);
        SetDetached(newParent is not null && (newParent.detached || newParent.gameObject.removed));
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            MarkStale();
        }
    }

    private void SetDetached(bool value)
    {
        if (detached == value) return;
        detached = value;
        foreach (var c in children) c.SetDetached(value);
    }

    /// <summary>Places a new transform under its parent at creation.</summary>
    internal void AttachAtCreation(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        detached = newParent.detached;
    }

    /// <summary>Takes a removed object out of its parent's children; from now on its pose is never cached.</summary>
    internal void LeaveHierarchy()
    {
        MarkStale();
        parent?.children.Remove(this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }
}
