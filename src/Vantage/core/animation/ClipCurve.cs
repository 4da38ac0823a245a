namespace Vantage.Core.Animation;

/// <summary>
/// A value a clip moves through over its length, written while it plays into a component on the
/// animator's object (render data such as the screen mask's coverage or a figure's walk cycle).
/// Between keys it eases (smooth) or runs straight; before the first key and after the last it holds.
/// </summary>
public sealed class ClipCurve
{
    private readonly (float Time, float Value)[] keys;
    private readonly bool smooth;
    private readonly Action<GameObject, float> write;

    private ClipCurve((float, float)[] keys, bool smooth, Action<GameObject, float> write)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs a key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (!(keys[i].Item1 > keys[i - 1].Item1)) throw new ArgumentException("curve keys must rise in time", nameof(keys));
        this.keys = keys;
        this.smooth = smooth;
        this.write = write;
    }

    /// <summary>A curve that writes into the <typeparamref name="T"/> on the animator's object, when it has one.</summary>
    public static ClipCurve For<T>(Action<T, float> write, bool smooth, params (float time, float value)[] keys) where T : Component =>
        new(keys, smooth, (o, v) =>
        {
            if (o.GetComponent<T>() is { } c) write(c, v);
        });

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time >= keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float x = (time - t0) / (t1 - t0);
            if (smooth) x = x * x * (3f - 2f * x);
            return v0 + (v1 - v0) * x;
        }
        return keys[^1].Value;
    }

    internal void Apply(GameObject target, float time) => write(target, Evaluate(time));
}
