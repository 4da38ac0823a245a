using System.Numerics;

namespace Vantage.Core.Timing;

/// <summary>
/// Moves, rotations, scales, shakes and value tweens. A new move, rotate, scale or shake on a transform
/// ends the running one of that kind (the last started wins). Shakes are offsets over whatever the other
/// writers set, seen only when drawing, and always end at zero.
/// </summary>
public sealed class TweenSystem
{
    private readonly Game game;
    private readonly List<Tween> tweens = new();

    private const double TimeSlack = 1e-6;
    private const int MaxSwings = 1000;

    internal TweenSystem(Game game) { this.game = game; }

    public int ActiveCount => tweens.Count;

    /// <summary>False for players who asked for reduced motion: shakes still run their course, standing still.</summary>
    public bool ShakesEnabled { get; set; } = true;

    public Tween Move(Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tw = Begin(t, TweenChannel.Position, duration);
        tw.fromV = t.Position; tw.toV = to; tw.snapping = snapping;
        return Started(tw);
    }

    public Tween MoveLocal(Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tw = Begin(t, TweenChannel.Position, duration);
        tw.local = true; tw.fromV = t.LocalPosition; tw.toV = to; tw.snapping = snapping;
        return Started(tw);
    }

    /// <summary>Turns to world Euler angles the shortest way.</summary>
    public Tween Rotate(Transform t, Vector3 eulerDegrees, float duration)
    {
        var tw = Begin(t, TweenChannel.Rotation, duration);
        tw.fromQ = t.Rotation; tw.toQ = Mathx.Euler(eulerDegrees);
        return Started(tw);
    }

    public Tween RotateLocal(Transform t, Vector3 eulerDegrees, float duration)
    {
        var tw = Begin(t, TweenChannel.Rotation, duration);
        tw.local = true; tw.fromQ = t.LocalRotation; tw.toQ = Mathx.Euler(eulerDegrees);
        return Started(tw);
    }

    public Tween Scale(Transform t, Vector3 to, float duration)
    {
        var tw = Begin(t, TweenChannel.Scale, duration);
        tw.fromV = t.LocalScale; tw.toV = to;
        return Started(tw);
    }

    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = Begin(t, TweenChannel.ShakePosition, duration);
        tw.snapping = snapping;
        tw.ease = Ease.Linear;
        tw.waypoints = ShakePoints(ShakesEnabled ? strength : 0f, vibrato, randomness, fadeOut);
        t.positionShakes++;
        return Started(tw);
    }

    public Tween ShakeScale(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tw = Begin(t, TweenChannel.ShakeScale, duration);
        tw.ease = Ease.Linear;
        tw.waypoints = ShakePoints(ShakesEnabled ? strength : 0f, vibrato, randomness, fadeOut);
        t.scaleShakes++;
        return Started(tw);
    }

    /// <summary>A float driven from one value to another; <paramref name="key"/> names it so a new one replaces the old.</summary>
    public Tween Value(SceneItem owner, string key, float from, float to, float duration, Action<float> setter)
    {
        foreach (var o in tweens)
            if (o.channel == TweenChannel.Value && ReferenceEquals(o.owner, owner) && o.key == key) o.killed = true;
        var tw = new Tween { channel = TweenChannel.Value, owner = owner, key = key, duration = SafeDuration(duration), fromF = from, toF = to, setter = setter };
        tweens.Add(tw);
        if (tw.duration <= 0f) Finish(tw);
        return tw;
    }

    // NaN or negative durations end at once rather than spreading NaN through the pose.
    private static float SafeDuration(float d) => d > 0f ? d : 0f;

    private Tween Begin(Transform t, TweenChannel ch, float duration)
    {
        var tw = new Tween { target = t, channel = ch, duration = SafeDuration(duration), owner = t.gameObject };
        bool shake = ch is TweenChannel.ShakePosition or TweenChannel.ShakeScale;
        foreach (var o in tweens)
        {
            if (o.target != t || o.channel != ch || !o.IsActive) continue;
            // Two shakes at once would add up past either one's strength (a scale turned inside out):
            // the new one takes over from where the old one has the object, and the old one ends.
            if (shake) tw.startOffset = o.applied;
            Kill(o);
        }
        return tw;
    }

    private Tween Started(Tween tw)
    {
        tweens.Add(tw);
        if (tw.duration <= 0f) Finish(tw);
        return tw;
    }

    private Vector3[] ShakePoints(float strength, int vibrato, float randomness, bool fadeOut)
    {
        if (!float.IsFinite(strength)) strength = 0f;
        if (!float.IsFinite(randomness)) randomness = 0f;
        // As many swings as the caller asks for, however short the shake; the bound only keeps an
        // absurd count from taking the memory.
        int count = Math.Clamp(vibrato, 1, MaxSwings);
        var pts = new Vector3[count + 1];
        var rnd = game.Random;
        var dir = RandomUnit(rnd);
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                // Swing back roughly opposite, turned by up to 'randomness' degrees.
                var back = -dir;
                var axis = Mathx.Normalize(Vector3.Cross(back, RandomUnit(rnd)));
                if (axis == Vector3.Zero) axis = Vector3.UnitY;
                float ang = (rnd.Value() * 2f - 1f) * randomness * Mathx.Deg2Rad;
                dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, ang)));
            }
            float k = fadeOut ? 1f - (float)i / count : 1f;
            pts[i] = dir * strength * k;
        }
        pts[count] = Vector3.Zero;
        return pts;
    }

    private static Vector3 RandomUnit(RandomSource rnd)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rnd.Value() * 2f - 1f, rnd.Value() * 2f - 1f, rnd.Value() * 2f - 1f);
            float l = v.Length();
            if (l > 0.05f && l <= 1f) return v / l;
        }
        return Vector3.UnitX;
    }

    internal void Tick(float dt)
    {
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var tw = tweens[i];
            if (tw.killed || tw.completed) continue;
            if ((tw.target is not null && tw.target.gameObject.removed) || (tw.owner is not null && tw.owner.removed)) { Kill(tw); continue; }
            tw.elapsed += dt;
            // The same slack as the scheduler's waits: a tween and a task of equal length end in one frame.
            if (tw.elapsed + TimeSlack >= tw.duration) Finish(tw);
            else Apply(tw, (float)(tw.elapsed / tw.duration));
        }
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            var tw = tweens[i];
            if (tw.killed || tw.completed)
            {
                if (tw.killed) ReleaseShake(tw);
                tweens.RemoveAt(i);
            }
        }
    }

    private void Finish(Tween tw)
    {
        Apply(tw, 1f);
        // Its setter failed: stopped, not finished.
        if (tw.killed) return;
        tw.completed = true;
        ReleaseShake(tw);
        if (tw.onComplete is { } cb) game.Guard(tw.owner, cb);
    }

    private void Kill(Tween tw)
    {
        tw.killed = true;
        ReleaseShake(tw);
    }

    private static void ReleaseShake(Tween tw)
    {
        if (tw.target is null || tw.waypoints is null) return;
        var t = tw.target;
        if (tw.channel == TweenChannel.ShakePosition)
        {
            t.PositionOffset -= tw.applied;
            if (--t.positionShakes <= 0) { t.positionShakes = 0; t.PositionOffset = Vector3.Zero; }
        }
        else if (tw.channel == TweenChannel.ShakeScale)
        {
            t.ScaleOffset -= tw.applied;
            if (--t.scaleShakes <= 0) { t.scaleShakes = 0; t.ScaleOffset = Vector3.Zero; }
        }
        tw.applied = Vector3.Zero;
        tw.waypoints = null;
    }

    private void Apply(Tween tw, float raw)
    {
        float e = Easing.Apply(tw.ease, raw);
        var t = tw.target;
        switch (tw.channel)
        {
            case TweenChannel.Position:
            {
                var p = Vector3.Lerp(tw.fromV, tw.toV, e);
                if (raw >= 1f) p = tw.toV;
                if (tw.snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
                if (tw.local) t!.LocalPosition = p; else t!.Position = p;
                break;
            }
            case TweenChannel.Rotation:
            {
                var q = raw >= 1f ? tw.toQ : Mathx.SlerpShortest(tw.fromQ, tw.toQ, e);
                if (tw.local) t!.LocalRotation = q; else t!.Rotation = q;
                break;
            }
            case TweenChannel.Scale:
                t!.LocalScale = raw >= 1f ? tw.toV : Vector3.Lerp(tw.fromV, tw.toV, e);
                break;
            case TweenChannel.ShakePosition:
            case TweenChannel.ShakeScale:
            {
                if (tw.waypoints is null) break;
                var off = Sample(tw.waypoints, tw.startOffset, raw);
                if (tw.snapping) off = new Vector3(MathF.Round(off.X), MathF.Round(off.Y), MathF.Round(off.Z));
                if (tw.channel == TweenChannel.ShakePosition) t!.PositionOffset += off - tw.applied;
                else t!.ScaleOffset += off - tw.applied;
                tw.applied = off;
                break;
            }
            case TweenChannel.Value:
                // The setter is game code: a failure is logged like any behaviour's and the frame goes on.
                if (tw.setter is { } set
                    && !game.Guard(tw.owner, (set, v: raw >= 1f ? tw.toF : tw.fromF + (tw.toF - tw.fromF) * e), static s => s.set(s.v), "tween stopped"))
                    Kill(tw);
                break;
        }
    }

    // Swings run from the start (rest, or where a replaced shake left off) through each waypoint and
    // back to rest at the end.
    private static Vector3 Sample(Vector3[] pts, Vector3 start, float t)
    {
        if (t >= 1f) return Vector3.Zero;
        float x = Mathx.Clamp01(t) * pts.Length;
        int i = Math.Min((int)x, pts.Length - 1);
        float f = x - i;
        var from = i == 0 ? start : pts[i - 1];
        return Vector3.Lerp(from, pts[i], f);
    }

    /// <summary>Ends every tween on this transform, shakes included.</summary>
    public void KillOn(Transform t)
    {
        foreach (var tw in tweens)
            if (tw.target == t && !tw.killed) Kill(tw);
    }

    internal void KillOwnedBy(SceneItem owner)
    {
        foreach (var tw in tweens)
            if (tw.channel == TweenChannel.Value && ReferenceEquals(tw.owner, owner) && !tw.killed) Kill(tw);
    }

    public bool IsTweening(Transform t, TweenChannel ch)
    {
        foreach (var tw in tweens)
            if (tw.target == t && tw.channel == ch && tw.IsActive) return true;
        return false;
    }

    internal void Clear() => tweens.Clear();
}
