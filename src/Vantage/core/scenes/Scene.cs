using System.Numerics;

namespace Vantage.Core.Scenes;

/// <summary>
/// The objects of the running game: the level's and those kept across loads. Lookups walk the
/// hierarchy (roots in order, each object before its children) and never return removed objects.
/// </summary>
public sealed class Scene
{
    public Game game { get; }

    internal readonly List<GameObject> roots = new();
    internal readonly List<Behaviour> behaviours = new();
    internal readonly List<Animator> animators = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly List<Behaviour> pendingCreate = new();
    internal readonly List<Behaviour> pendingStart = new();
    private readonly List<(GameObject obj, double at)> delayedRemovals = new();
    private int batchDepth;
    private int batchStart;
    private readonly List<Component> removalScratch = new();
    private int removalDepth;
    private readonly List<GameObject> rootScratch = new();
    private bool behavioursDirty;
    private readonly LookupCache lookups = new();

    internal Scene(Game game) { this.game = game; }

    public IReadOnlyList<GameObject> Roots => roots;

    public int BehaviourCount => behaviours.Count;

    /// <summary>Counts changes to which objects and components exist and where they hang (watchers cache lists by it).</summary>
    internal int StructureVersion { get; private set; }

    /// <summary>Makes an empty object at the scene root, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(name, this);
        StructureVersion++;
        if (parent is null) roots.Add(o);
        else
        {
            o.transform.AttachAtCreation(parent);
            // Made under an object that is already gone: it is gone too, as its parent's children are.
            if (parent.gameObject.removed) o.removed = true;
        }
        return o;
    }

    internal void AttachRoot(GameObject o)
    {
        StructureVersion++;
        lookups.ForgetAll();
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void DetachRoot(GameObject o)
    {
        StructureVersion++;
        lookups.ForgetAll();
        roots.Remove(o);
    }

    /// <summary>Keeps a root object, and everything under it, across level loads.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        var root = o.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.survivesLoad = true;
    }

    // Components added inside a batch get their creation steps when the batch ends, so every object
    // and component of a level or a copied template exists before any creation step runs.
    public void BeginBatch()
    {
        if (batchDepth++ == 0) batchStart = pendingCreate.Count;
    }

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--batchDepth == 0) RunPendingCreates(batchStart);
    }

    internal bool IsGameScene => ReferenceEquals(game.Scene, this);

    /// <summary>An object was switched on or off, or retagged: what lookups found may have changed.</summary>
    internal void LookupsChanged() => lookups.ForgetAll();

    internal void Register(Component c)
    {
        StructureVersion++;
        lookups.Added(c);
        // Only the game's own scene is cast against: template prototypes live in a scene of their own.
        if (c is BoxCollider bc && IsGameScene) game.Physics.ColliderAdded(bc);
        if (c is Animator an) animators.Add(an);
        if (c is Canvas cv && IsGameScene) canvases.Add(cv);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            int start = pendingCreate.Count;
            pendingCreate.Add(b);
            if (batchDepth == 0) RunPendingCreates(start);
        }
    }

    internal void Unregister(Component c)
    {
        StructureVersion++;
        if (c is Behaviour) behavioursDirty = true;
        if (c is BoxCollider bc && IsGameScene) game.Physics.ColliderRemoved(bc);
        if (c is Animator an) animators.Remove(an);
        if (c is Canvas cv) canvases.Remove(cv);
        game.Tweens.KillOwnedBy(c);
        if (c is Behaviour b) game.Scheduler.StopAll(b);
        game.Guard(c, c.OnRemoved);
    }

    // Runs the creation steps of what was registered from index 'start' on. A creation step that copies
    // a template or adds a component runs a nested pass over just the new entries, so the copy is ready
    // when the call returns and the rest of the outer batch keeps its own order.
    private void RunPendingCreates(int start)
    {
        OrderForCreation(start);
        for (int i = start; i < pendingCreate.Count; i++)
        {
            var b = pendingCreate[i];
            if (b.removed || b.created) continue;
            b.created = true;
            // Queued for its level-start step before its creation step runs, so starts keep creation order.
            pendingStart.Add(b);
            if ((b.overrides & LifecycleMask.Create) != 0) game.Guard(b, b, static x => x.OnCreate());
        }
        if (start < pendingCreate.Count) pendingCreate.RemoveRange(start, pendingCreate.Count - start);
    }

    // Within one batch, creation steps run by ascending CreationOrder; equal orders keep the order in
    // which the components were added (hierarchy order for a level), so the sort must be stable.
    private void OrderForCreation(int start)
    {
        bool mixed = false;
        for (int i = start + 1; i < pendingCreate.Count && !mixed; i++)
            mixed = pendingCreate[i].CreationOrder != pendingCreate[start].CreationOrder;
        if (!mixed) return;
        creationScratch.Clear();
        for (int i = start; i < pendingCreate.Count; i++) creationScratch.Add((pendingCreate[i].CreationOrder, i, pendingCreate[i]));
        creationScratch.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        for (int i = 0; i < creationScratch.Count; i++) pendingCreate[start + i] = creationScratch[i].b;
        creationScratch.Clear();
    }

    private readonly List<(int order, int index, Behaviour b)> creationScratch = new();

    /// <summary>Level-start steps of everything created since the last call.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.removed || b.started) continue;
            b.started = true;
            if ((b.overrides & LifecycleMask.LevelStart) != 0) game.Guard(b, b, static x => x.OnLevelStart());
        }
        pendingStart.Clear();
    }

    internal void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behaviours.RemoveAll(static b => b.removed);
        behavioursDirty = false;
    }

    // ---- lookups ----
    // Each says which objects it sees. Lookups of the game's own parts (by type, the main camera) see
    // only active objects, as a level expects of what is switched off; lookups of authoring and play
    // scripts (by id, by name) and the saver's walk see every object, shown or not.

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an active object, in hierarchy order.
    /// The answer is kept until a change could alter it, so asking at every tap costs no walk.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        int slot = LookupCache.SlotOf<T>.Index;
        if (lookups.TryGet(slot, out var known)) return (T?)known;
        var v = new FirstComponent<T>();
        Hierarchy.Walk(this, ObjectFilter.ActiveOnly, ref v);
        lookups.Set(slot, v.Found);
        return v.Found;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>As <see cref="FindAll{T}()"/>, added to a list the caller keeps (per-frame callers).</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        var v = new AllComponents<T>(into);
        Hierarchy.Walk(this, ObjectFilter.ActiveOnly, ref v);
    }

    /// <summary>The object with this level-file id, active or not.</summary>
    public GameObject? FindById(string id)
    {
        var v = new ObjectWithId(id);
        Hierarchy.Walk(this, ObjectFilter.All, ref v);
        return v.Found;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public GameObject? FindByName(string name)
    {
        var v = new ObjectNamed(name);
        Hierarchy.Walk(this, ObjectFilter.All, ref v);
        return v.Found;
    }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? FindMainCamera()
    {
        if (lookups.TryGet(LookupCache.MainCameraSlot, out var known)) return (Camera?)known;
        var v = new MainCameraSearch();
        Hierarchy.Walk(this, ObjectFilter.ActiveOnly, ref v);
        var cam = v.Tagged ?? v.First;
        lookups.Set(LookupCache.MainCameraSlot, cam);
        return cam;
    }

    /// <summary>Every object and every component on it, shown or not.</summary>
    internal void AllItems(List<SceneItem> into)
    {
        var objects = new List<GameObject>();
        AllObjects(objects);
        foreach (var o in objects)
        {
            into.Add(o);
            foreach (var c in o.components) into.Add(c);
        }
    }

    /// <summary>
    /// After a kept state was put back: the structure counts on from where it stood before, so a
    /// watcher never takes the state put back for the one it last saw, and lookups start afresh.
    /// </summary>
    internal void AfterPutBack(int versionBefore)
    {
        StructureVersion = Math.Max(versionBefore, StructureVersion) + 1;
        lookups.ForgetAll();
    }

    /// <summary>Every object, in hierarchy order (the saver wants them all, shown or not).</summary>
    public void AllObjects(List<GameObject> into, ObjectFilter filter = ObjectFilter.All)
    {
        var v = new ObjectList(into);
        Hierarchy.Walk(this, filter, ref v);
    }

    internal struct FirstComponent<T> : IObjectVisitor where T : class
    {
        public T? Found;

        public bool Visit(GameObject o)
        {
            Found = o.GetComponent<T>();
            return Found is not null;
        }
    }

    internal readonly struct AllComponents<T>(List<T> into) : IObjectVisitor where T : class
    {
        public bool Visit(GameObject o)
        {
            o.GetComponents(into);
            return false;
        }
    }

    private struct ObjectWithId(string id) : IObjectVisitor
    {
        public GameObject? Found;

        public bool Visit(GameObject o)
        {
            if (o.id != id) return false;
            Found = o;
            return true;
        }
    }

    private struct ObjectNamed(string name) : IObjectVisitor
    {
        public GameObject? Found;

        public bool Visit(GameObject o)
        {
            if (o.name != name) return false;
            Found = o;
            return true;
        }
    }

    private struct MainCameraSearch : IObjectVisitor
    {
        public Camera? First;
        public Camera? Tagged;

        public bool Visit(GameObject o)
        {
            var cam = o.GetComponent<Camera>();
            if (cam is null) return false;
            First ??= cam;
            if (o.tag != "MainCamera") return false;
            Tagged = cam;
            return true;
        }
    }

    private readonly struct ObjectList(List<GameObject> into) : IObjectVisitor
    {
        public bool Visit(GameObject o)
        {
            into.Add(o);
            return false;
        }
    }

    // ---- copies and removal ----

    /// <summary>Copies a template (or any object) with its whole hierarchy.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        try
        {
            var copy = ObjectCopier.Copy(template, this, parent);
            copy.transform.Position = position;
            copy.transform.Rotation = rotation;
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Removes an object and everything under it, now or after a delay in seconds.</summary>
    public void Remove(GameObject? obj, float delay = 0f)
    {
        if (!SceneItem.Alive(obj)) return;
        if (delay > 0f)
        {
            delayedRemovals.Add((obj, game.Time.GameTime + delay));
            return;
        }
        StructureVersion++;
        obj.transform.LeaveHierarchy();
        roots.Remove(obj);
        // First everything under the object reads as removed, then the components hear of it: a removal
        // callback never sees a half-removed hierarchy, and may itself add or remove objects safely.
        var list = removalDepth == 0 ? removalScratch : new List<Component>();
        int from = list.Count;
        removalDepth++;
        try
        {
            MarkRemoved(obj, list);
            for (int i = from; i < list.Count; i++) Unregister(list[i]);
        }
        finally
        {
            removalDepth--;
            list.RemoveRange(from, list.Count - from);
        }
    }

    private void MarkRemoved(GameObject o, List<Component> removedComponents)
    {
        if (o.removed) return;
        o.removed = true;
        game.Tweens.KillOn(o.transform);
        foreach (var c in o.components)
        {
            if (c.removed) continue;
            c.removed = true;
            removedComponents.Add(c);
        }
        foreach (var c in o.transform.children) MarkRemoved(c.gameObject, removedComponents);
    }

    internal int PendingRemovalCount => delayedRemovals.Count;

    internal void RunDelayedRemovals()
    {
        if (delayedRemovals.Count == 0) return;
        double now = game.Time.GameTime;
        for (int i = 0; i < delayedRemovals.Count; i++)
        {
            var (obj, at) = delayedRemovals[i];
            if (now + 1e-6 >= at)
            {
                delayedRemovals.RemoveAt(i--);
                Remove(obj);
            }
        }
    }

    /// <summary>Removes every object not kept across loads (the level change).</summary>
    internal void ClearLevel()
    {
        // From a copy: removal callbacks may remove (or add) other roots while this runs.
        rootScratch.Clear();
        rootScratch.AddRange(roots);
        foreach (var r in rootScratch)
            if (!r.survivesLoad) Remove(r);
        rootScratch.Clear();
        delayedRemovals.RemoveAll(static d => d.obj.removed);
    }
}
