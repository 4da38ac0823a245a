using System.Numerics;

namespace Vantage.Core.Scenes;

/// <summary>Pose of an object in its parent's frame, with the world pose derived through the parents.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    // Shake offsets sit on top of what the other writers set; only drawing sees them.
    internal Vector3 positionOffset;
    internal Vector3 scaleOffset;
    internal int positionShakes;
    internal int scaleShakes;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Mathx.NormalizeRotation(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => localRotation = Mathx.Euler(value); }

    public Vector3 ShakePositionOffset => positionOffset;
    public Vector3 ShakeScaleOffset => scaleOffset;

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Mathx.NormalizeRotation(parent.Rotation * localRotation);
        set => localRotation = parent is null
            ? Mathx.NormalizeRotation(value)
            : Mathx.NormalizeRotation(Quaternion.Inverse(parent.Rotation) * Mathx.NormalizeRotation(value));
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Turns about the object's own axis (local axis, degrees).</summary>
    public void RotateLocalAxis(Vector3 localAxis, float degrees)
    {
        var axis = Mathx.Normalize(localAxis);
        if (axis == Vector3.Zero || !float.IsFinite(degrees)) return;
        localRotation = Mathx.NormalizeRotation(localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * Mathx.Deg2Rad));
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
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? local : local * parent.WorldMatrix;
        }
    }

    /// <summary>World matrix as drawn: the logical pose plus running shakes, through the parents.</summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(ShakenScale()) * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(localPosition + (parent is null ? positionOffset : LocalOffset()));
            return parent is null ? local : local * parent.RenderMatrix;
        }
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
        parent?.children.Remove(this);
        gameObject.scene?.DetachRoot(gameObject);
        parent = newParent;
        if (newParent is null) gameObject.scene?.AttachRoot(gameObject);
        else newParent.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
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
