namespace Vantage.Solver;

/// <summary>
/// Tells whether anything that matters moved since the last look: the world poses of objects with a
/// collider and of objects with hidden state, and what that state writes. Cosmetic motion (a
/// spinning gear's cog, the flower's bob) is not watched, so a level can settle while it goes on.
/// </summary>
internal sealed class MotionProbe
{
    private readonly List<Transform> watched = new();
    private readonly List<ISolverState> hooks = new();
    private readonly List<GameObject> objects = new();
    private readonly SolverStateWriter writer = new() { Quantum = 0.0001f, Fine = true };
    private int version = -1;
    private Scene? scene;
    private int lastDigest;
    private bool hasLast;

    /// <summary>Forgets the last look (after input, or when motion is known to have happened).</summary>
    public void Reset() => hasLast = false;

    /// <summary>Forgets the scene it watched (see <see cref="Simulator.Forget"/>).</summary>
    public void Forget()
    {
        scene = null;
        version = -1;
        hasLast = false;
    }

    /// <summary>True when nothing watched has changed since the previous call (false on the first).</summary>
    public bool Still(Game game)
    {
        var s = game.Scene;
        if (!ReferenceEquals(s, scene) || s.StructureVersion != version) Rebuild(s);
        var h = new HashCode();
        foreach (var t in watched)
        {
            h.Add(t.gameObject.ActiveSelf);
            h.Add(t.Position);
            h.Add(t.Rotation);
            h.Add(t.LocalScale);
        }
        writer.Values.Clear();
        foreach (var hook in hooks) hook.WriteSolverState(writer);
        foreach (var v in writer.Values) h.Add(v);
        int digest = h.ToHashCode();
        bool still = hasLast && digest == lastDigest;
        lastDigest = digest;
        hasLast = true;
        return still;
    }

    private void Rebuild(Scene s)
    {
        scene = s;
        version = s.StructureVersion;
        hasLast = false;
        watched.Clear();
        hooks.Clear();
        objects.Clear();
        writer.Reset();
        s.AllObjects(objects);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            writer.ObjectIndex[o] = i;
            bool watch = o.GetComponent<BoxCollider>() is not null;
            foreach (var c in o.components)
                if (!c.IsRemoved && c is ISolverState hook)
                {
                    hooks.Add(hook);
                    watch = true;
                }
            if (watch) watched.Add(o.transform);
        }
    }
}
