using System.Collections.Concurrent;
using System.Reflection;
using Vantage.View;

namespace Vantage.Solver;

/// <summary>
/// What tells one state of a level from another: the objects that exist and are active, the poses
/// of every object with a collider, the camera rig's turn and camera pose, the shared records'
/// fields, and what behaviours with hidden state write (<see cref="ISolverState"/>). Equal keys are
/// one state. What the hint shows is left out, so a key read with a hint on screen is the one the
/// state graph holds (<see cref="StateGraph.TryFind"/>).
/// </summary>
/// <remarks>
/// Read a key once the game has settled and its frame is over (<see cref="Game.AtEndOfFrame"/>): an
/// undo that restores a state can check it came back whole by comparing <see cref="Of"/> before and
/// after. Keys are values: equal, with equal hashes, across copies of a game and across threads.
/// </remarks>
public sealed class StateKey : IEquatable<StateKey>
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();

    private readonly long[] values;
    private readonly int hash;

    private StateKey(long[] values)
    {
        this.values = values;
        var h = new HashCode();
        foreach (var v in values) h.Add(v);
        hash = h.ToHashCode();
    }

    public int Length => values.Length;

    /// <summary>Reads the key of a game as it stands, with floats rounded to <paramref name="quantum"/>.</summary>
    public static StateKey Of(Game game, float quantum = 0.01f, SolverStateWriter? scratch = null, List<GameObject>? objects = null, bool fine = false, bool clocks = true)
    {
        var w = scratch ?? new SolverStateWriter();
        Write(game, quantum, w, objects ?? new List<GameObject>(), fine, clocks);
        return new StateKey(w.Values.ToArray());
    }

    /// <summary>True when what <paramref name="w"/> holds is this key (a look that allocates nothing).</summary>
    internal bool Matches(SolverStateWriter w) => values.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(w.Values));

    /// <summary>Writes what tells the game's state into <paramref name="w"/>, without making a key of it.</summary>
    internal static void Write(Game game, float quantum, SolverStateWriter w, List<GameObject> objects, bool fine = false, bool clocks = true)
    {
        w.Reset();
        w.Quantum = quantum;
        w.Fine = fine;
        w.WithoutClocks = !clocks;
        objects.Clear();
        game.Scene.AllObjects(objects);
        for (int i = 0; i < objects.Count; i++) w.ObjectIndex[objects[i]] = i;

        w.Write(objects.Count);
        // What the hint shows (its outline, arrow and line) is no part of the player's state: a state
        // looked up with a hint on screen is the same state as without.
        var hints = game.Scene.FindFirst<HintGiver>()?.transform;
        foreach (var o in objects)
        {
            if (hints is not null && o.transform.IsChildOf(hints)) continue;
            w.Write(o.id is null ? 0 : StableHash(o.id));
            w.Write(o.ActiveSelf);
            var box = o.GetComponent<BoxCollider>();
            if (box is null) continue;
            var t = o.transform;
            w.Write(box.enabled);
            w.Write(t.Position);
            w.Write(t.Forward);
            w.Write(t.Up);
            w.Write(t.LossyScale);
        }

        var rig = game.Scene.FindFirst<CamRoot>();
        if (rig is not null)
        {
            w.Write((long)rig.thisCamState);
            w.Write(rig.transform.Forward);
            w.Write(rig.transform.Up);
            // The rig's own record decides which turns and switches are open, wherever it was loaded from.
            if (rig.thisCharacterAblity is { } ability) WriteRecord(w, ability);
        }
        var cam = game.MainCamera;
        if (cam is not null)
        {
            w.Write(cam.transform.Position);
            w.Write(cam.transform.Forward);
            w.Write(cam.transform.Up);
        }

        foreach (var record in LevelCache.Of(game).Records) WriteRecord(w, record);

        foreach (var o in objects)
            foreach (var c in o.components)
                if (!c.IsRemoved && c is ISolverState s) s.WriteSolverState(w);
    }

    // The same number in every run (a string's own hash changes from process to process), so keys
    // written by two runs can be compared.
    private static long StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) h = (h ^ c) * 1099511628211UL;
        return (long)h;
    }

    /// <summary>A digest of the key's values, the same in every run (for comparing searches).</summary>
    internal ulong Digest()
    {
        ulong h = 14695981039346656037UL;
        foreach (long v in values) h = (h ^ (ulong)v) * 1099511628211UL;
        return h;
    }

    // Flags and numbers of a shared record (the ability record's flags carry from level to level).
    private static void WriteRecord(SolverStateWriter w, object record)
    {
        var fields = RecordFields.GetOrAdd(record.GetType(), static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
             .Where(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum).ToArray());
        foreach (var f in fields)
        {
            switch (f.GetValue(record))
            {
                case bool b: w.Write(b); break;
                case float x: w.Write(x); break;
                case double d: w.Write((float)d); break;
                case IConvertible c: w.Write(c.ToInt64(System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }

    public bool Equals(StateKey? other) => other is not null && hash == other.hash && values.AsSpan().SequenceEqual(other.values);

    public override bool Equals(object? obj) => obj is StateKey k && Equals(k);

    public override int GetHashCode() => hash;
}
