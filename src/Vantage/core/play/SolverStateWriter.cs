using System.Numerics;

namespace Vantage.Core.Play;

/// <summary>Collects what tells one state of a game from another, as a run of whole numbers.</summary>
public sealed class SolverStateWriter
{
    private readonly List<long> values = new();
    private readonly Dictionary<GameObject, int> objectIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>Floats are written as whole multiples of this (world units, track indices).</summary>
    public float Quantum { get; internal set; } = 0.01f;

    internal List<long> Values => values;

    internal Dictionary<GameObject, int> ObjectIndex => objectIndex;

    internal void Reset()
    {
        values.Clear();
        objectIndex.Clear();
    }

    public void Write(long value) => values.Add(value);

    public void Write(bool value) => values.Add(value ? 1 : 0);

    /// <summary>Set while the solver watches for motion: every write then keeps the fine quantum.</summary>
    internal bool Fine { get; set; }

    /// <summary>Set while the solver waits for something to happen: clocks do not count as happening.</summary>
    internal bool WithoutClocks { get; set; }

    /// <summary>A float, rounded to the writer's quantum (or a coarser one of the caller's).</summary>
    public void Write(float value, float quantum = 0f)
    {
        float q = !Fine && quantum > Quantum ? quantum : Quantum;
        values.Add(float.IsFinite(value) ? (long)MathF.Round(value / q) : long.MinValue);
    }

    /// <summary>
    /// The phase of a clock (seconds into its period), rounded to <paramref name="quantum"/>. It tells
    /// states apart but is not motion: the solver does not wait for it to stand still.
    /// </summary>
    public void WriteClock(float seconds, float quantum)
    {
        if (Fine || WithoutClocks) return;
        values.Add(float.IsFinite(seconds) && quantum > 0f ? (long)MathF.Floor(seconds / quantum) : long.MinValue);
    }

    public void Write(Vector3 value, float quantum = 0f)
    {
        Write(value.X, quantum);
        Write(value.Y, quantum);
        Write(value.Z, quantum);
    }

    /// <summary>An object by its place in the scene (the same in every copy of a game), or none.</summary>
    public void Write(GameObject? obj)
        => values.Add(obj is not null && !obj.IsRemoved && objectIndex.TryGetValue(obj, out int i) ? i : -1);

    public void Write(Component? component) => Write(component is null || component.IsRemoved ? null : component.gameObject);
}
