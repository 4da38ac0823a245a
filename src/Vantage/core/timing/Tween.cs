using System.Numerics;

namespace Vantage.Core.Timing;

public enum TweenChannel
{
    Position,
    Rotation,
    Scale,
    ShakePosition,
    ShakeScale,
    Value,
}

/// <summary>One running tween. Handles are safe to keep after the tween ends.</summary>
public sealed class Tween
{
    internal Transform? target;
    internal TweenChannel channel;
    internal string? key;
    internal float duration;
    internal double elapsed; // double, so many small frame times add up the way the game clock does
    internal Ease ease = Ease.OutQuad;
    internal bool local;
    internal bool snapping;
    internal bool killed;
    internal bool completed;
    internal Vector3 fromV, toV;
    internal Quaternion fromQ, toQ;
    internal float fromF, toF;
    internal Action<float>? setter;
    internal Vector3[]? waypoints;
    internal Vector3 applied; // the shake offset this tween currently adds
    internal Vector3 startOffset; // where a shake begins: rest, or the offset of the shake it replaced
    internal SceneItem? owner;
    internal Action? onComplete;

    public bool IsActive => !killed && !completed;
    public bool IsComplete => completed;
    public TweenChannel Channel => channel;
    public float Duration => duration;
    public float Elapsed => (float)elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }

    public Tween OnComplete(Action a) { onComplete = a; return this; }

    public void Kill() => killed = true;
}
