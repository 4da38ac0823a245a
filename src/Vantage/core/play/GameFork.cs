using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantage.Core.Play;

/// <summary>
/// A deep copy of a running game: every object the game reaches is copied and references are moved
/// to the copies, so the copy steps on from exactly where the original stood while the original goes
/// its own way. Level data (the level source and what it holds), reflection objects, strings and the
/// values of static fields are shared, as they do not change during play. The copy is silent and
/// keeps no host hooks: its sound system is a silent one, its log has no sink, nobody listens to its
/// scene loads, callbacks into other assemblies are dropped, and session services
/// (<see cref="ISessionService"/>) are left out.
/// </summary>
/// <remarks>
/// Copying reads the original and never writes it, so several threads may copy one game at once as
/// long as nothing steps it meanwhile.
/// </remarks>
public sealed class GameFork
{
    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();
    private static readonly object SharedGate = new();
    private static readonly Assembly GameAssembly = typeof(Game).Assembly;
    private static HashSet<object>? sharedStatics;

    private readonly Dictionary<object, object?> map = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(object from, object to, Plan plan)> pending = new();
    private readonly List<(object from, object to)> tables = new();
    private readonly HashSet<object> shared;
    private Scene? vault;
    private IReadOnlyList<Scene> inheritedVaults = Array.Empty<Scene>();
    private Game? root;
    private readonly HashSet<object> hooks = new(ReferenceEqualityComparer.Instance);
    // Keeping: session services and the host's callbacks stay as they are instead of being left out.
    private bool keeping;
    // Putting back: each copy of a kept state leads to the object it was copied from.
    private Dictionary<object, object>? back;
    // Kept by a replica: every object copied, so the copy can be written back in place.
    private readonly List<(object from, object to, Plan plan)> made = new();
    private bool recording;
    // The references each copied object held when it was made, in field order, and where each object's
    // run starts (-1: written back the slow way): setting a copy back reads them instead of looking
    // every reference up again.
    private object?[] refs = new object?[4096];
    private readonly List<int> refStart = new();
    private int refUsed;

    // One per thread, kept between copies: the identity map of a copy holds thousands of entries, and
    // growing it anew each time was most of what a copy allocated.
    [ThreadStatic] private static GameFork? spare;

    private GameFork() { shared = SharedStatics(); }

    /// <summary>Copies a game that is not being stepped at the moment.</summary>
    public static Game Copy(Game source) => WithFork(source, static (fork, g) => fork.CopyGame(g));

    /// <summary>
    /// Keeps the state of a game that is not being stepped at the moment, to be put back into it later
    /// (<see cref="PutBack"/>): a copy of its scene and of the services that play changes (time, random
    /// numbers, tasks, tweens, physics, scene loads, the pointer, the registry's scene objects, the
    /// shared records the scene uses). What belongs to the host or the session is not copied: the
    /// game object itself, its input, screen, log, debug drawing and sound, the settings and stores in
    /// its registry, session services, level data and template prototypes.
    /// </summary>
    public static GameSnapshot Keep(Game source) => WithFork(source, static (fork, g) => fork.KeepGame(g));

    /// <summary>
    /// Puts a kept state back into the game it was kept from, in place: every object it held gets back
    /// the values it had, so whatever holds on to the game's objects (the window's renderer, the sound
    /// device's music) keeps holding the same ones. Objects made since read as removed. The game's
    /// frame count and <see cref="Time.SessionTime"/> go on as they were; everything else is as kept.
    /// Call between steps. The snapshot itself is not changed and can be put back again.
    /// </summary>
    public static void PutBack(GameSnapshot kept, Game game)
    {
        if (!ReferenceEquals(kept.Game, game)) throw new ArgumentException("a kept state goes back only into the game it was kept from", nameof(kept));
        WithFork(game, (fork, g) => { fork.PutBackInto(kept, g); return 0; });
    }

    private static T WithFork<T>(Game game, Func<GameFork, Game, T> work)
    {
        var fork = spare ?? new GameFork();
        spare = null;
        try { return work(fork, game); }
        finally
        {
            fork.map.Clear();
            fork.pending.Clear();
            fork.tables.Clear();
            fork.vault = null;
            fork.inheritedVaults = Array.Empty<Scene>();
            fork.root = null;
            fork.hooks.Clear();
            fork.keeping = false;
            fork.back = null;
            spare = fork;
        }
    }

    private GameSnapshot KeepGame(Game source)
    {
        keeping = true;
        root = source;
        // The game object stays the host's; what its services point back to it keeps pointing to it.
        foreach (var own in new object[] { source, source.Input, source.Screen, source.Log, source.Gizmos, source.Sound }) map[own] = own;
        if (source.Scenes.Source is { } levels) map[levels] = levels;
        // The registry's settings, stores and content cache are the run's, not the level's.
        foreach (var (_, value) in source.Globals.Entries)
            if (value is not SceneItem) map[value] = value;
        var cache = source.Globals.Get<LevelCache>();
        if (cache is not null)
        {
            vault = cache.Vault;
            inheritedVaults = cache.Inherited;
        }
        foreach (var hook in map.Keys) hooks.Add(hook);
        // Every service the game holds (its properties' values: time, random numbers, tasks, tweens,
        // physics, scene loads, the scene, the pointer, events...), but for the host's own above; a
        // service added later is kept without a word here. The game's own scratch is not.
        foreach (var f in ServiceFields) Map(f.GetValue(source));
        // Records the scene does not point to now are kept too: a later load could point to them.
        if (cache is not null)
            foreach (var record in cache.Records) Map(record);
        Drain();
        var originals = new List<object>(map.Count);
        var copies = new List<object>(map.Count);
        List<Type>? unready = null;
        foreach (var (from, to) in map)
        {
            if (to is null || ReferenceEquals(from, to)) continue;
            originals.Add(from);
            copies.Add(to);
            var type = from.GetType();
            if (!type.IsValueType && !type.IsArray && PlanOf(type) is { Kind: PlanKind.Object, Restorer: null })
                (unready ??= new List<Type>()).Add(type);
        }
        // Putting this state back needs a restorer for each kind of object it holds: they are compiled
        // now, away from the game's thread, so the undo that comes later does not wait for the compiler.
        if (unready is not null) Task.Run(() => { foreach (var t in unready) RestorerOf(t); });
        return new GameSnapshot(source, originals.ToArray(), copies.ToArray(), source.Time.GameTime);
    }

    private void PutBackInto(GameSnapshot kept, Game game)
    {
        var originals = kept.Originals;
        var copies = kept.Copies;
        back = new Dictionary<object, object>(copies.Length, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < copies.Length; i++) back[copies[i]] = originals[i];

        var time = game.Time;
        long frames = time.FrameCount;
        double session = time.SessionTime;
        var scene = game.Scene;
        int version = scene.StructureVersion;
        var runEntries = new List<(Type, object)>();
        foreach (var (type, value) in game.Globals.Entries)
            if (value is not SceneItem) runEntries.Add((type, value));
        var before = new List<SceneItem>();
        scene.AllItems(before);

        for (int i = 0; i < copies.Length; i++)
        {
            var from = copies[i];
            var to = originals[i];
            var type = to.GetType();
            var plan = PlanOf(type);
            switch (plan.Kind)
            {
                case PlanKind.Shared or PlanKind.Delegate or PlanKind.Refused:
                    continue;
                case PlanKind.Table:
                    tables.Add((from, to));
                    continue;
                case PlanKind.FlatArray:
                    Array.Copy((Array)from, (Array)to, ((Array)from).Length);
                    continue;
                case PlanKind.Array:
                    FixArray((Array)from, (Array)to, plan);
                    continue;
            }
            if (type.IsValueType)
            {
                foreach (var f in InstanceFields(type)) f.SetValue(to, f.GetValue(from));
                FixFields(from, to, plan);
            }
            else RestorerOf(type)(from, to, this);
        }
        // Hash tables last, as in a copy: a key's hash may depend on what it holds.
        foreach (var (from, to) in tables) RebuildTable(from, to);

        time.FrameCount = frames;
        time.SessionTime = session;
        foreach (var (type, value) in runEntries) game.Globals.Set(type, value);
        scene.AfterPutBack(version);
        // What was made since the state was kept is gone from the game: caches keyed by it let it go.
        var after = new HashSet<SceneItem>(ReferenceEqualityComparer.Instance);
        var now = new List<SceneItem>();
        scene.AllItems(now);
        foreach (var item in now) after.Add(item);
        foreach (var item in before)
            if (!after.Contains(item)) item.removed = true;
        game.RestoreCount++;
    }

    private static readonly FieldInfo[] ServiceFields = InstanceFields(typeof(Game))
        .Where(static f => f.Name.StartsWith('<') && !f.FieldType.IsValueType).ToArray();

    // to.f = from.f for every field, references led back to the objects they were copied from.
    private static Action<object, object, GameFork> RestorerOf(Type t)
    {
        var plan = PlanOf(t);
        return plan.Restorer ??= CompileRestorer(t, plan);
    }

    private Game CopyGame(Game source)
    {
        var fork = this;
        made.Clear();
        root = source;
        // Host hooks stay with the original.
        fork.map[source.Sound] = SilentSound.Instance;
        if (source.Log.Sink is { } sink) fork.map[sink] = null;
        if (source.Scenes.LoadListeners is { } listeners) fork.map[listeners] = null;
        if (source.Scenes.Source is { } levels) fork.map[levels] = levels;
        // Template prototypes are read-only copies of level data: shared, never copied (the copy gets a
        // cache of its own below).
        var cache = source.Globals.Get<LevelCache>();
        if (cache is not null)
        {
            fork.vault = cache.Vault;
            fork.inheritedVaults = cache.Inherited;
        }
        foreach (var hook in map.Keys) hooks.Add(hook);
        var copy = (Game)fork.Map(source)!;
        fork.Drain();
        if (cache is not null)
        {
            var mine = cache.ForCopy(copy, r => fork.Map(r)!);
            copy.Globals.Set(mine);
            fork.Drain();
            // Written back in place, the copy's registry keeps its own cache.
            if (recording) map[cache] = mine;
        }
        copy.Scenes.ClearListeners();
        copy.Log.Clear();
        copy.Unseen = true;
        return copy;
    }

    private object? MapField(object o) => Map(o);

    private object? Map(object? o)
    {
        if (o is null) return null;
        if (back is not null) return back.TryGetValue(o, out var original) ? original : o;
        if (map.TryGetValue(o, out var done)) return done;
        var type = o.GetType();
        var plan = PlanOf(type);
        object? copy;
        switch (plan.Kind)
        {
            case PlanKind.Shared:
                return o;
            case PlanKind.Delegate:
                copy = MapDelegate((Delegate)o);
                map[o] = copy;
                return copy;
            case PlanKind.Refused:
                if (shared.Contains(o) || o is ILevelSource || o is ISessionService) break;
                throw Refuse(o, plan.Refusal!);
        }
        if (shared.Contains(o) || o is ILevelSource || InVault(o)) { map[o] = o; return o; }
        if (o is ISessionService)
        {
            var kept = keeping ? o : null;
            map[o] = kept;
            return kept;
        }
        // A boxed struct is copied whole at once: a table that takes it as a key copies its value out.
        if (type.IsValueType)
        {
            // Boxes are not written through: a box copied is as good as its original for good.
            copy = plan.HasReferences ? MapStruct(o) : ShallowCopy(o);
            map[o] = copy;
            return copy;
        }
        switch (plan.Kind)
        {
            case PlanKind.FlatArray:
                copy = ((Array)o).Length == 0 ? o : ((Array)o).Clone();
                map[o] = copy;
                if (recording && !ReferenceEquals(copy, o)) made.Add((o, copy, plan));
                return copy;
            case PlanKind.Array:
            {
                var a = (Array)o;
                if (a.Length == 0) { map[o] = o; return o; }
                copy = a.Clone();
                map[o] = copy;
                pending.Push((o, copy, plan));
                if (recording) made.Add((o, copy, plan));
                return copy;
            }
            case PlanKind.Table:
                copy = RuntimeHelpers.GetUninitializedObject(type);
                map[o] = copy;
                tables.Add((o, copy));
                if (recording) made.Add((o, copy, plan));
                return copy;
            default:
                copy = ShallowCopy(o);
                map[o] = copy;
                if (plan.HasReferences) pending.Push((o, copy, plan));
                if (recording) made.Add((o, copy, plan));
                return copy;
        }
    }

    private bool InVault(object o) => vault is not null && o switch
    {
        LevelCache => true,
        Scene s => IsVault(s),
        GameObject g => IsVault(g.Scene),
        Component c => IsVault(c.gameObject?.Scene),
        Transform t => IsVault(t.gameObject.Scene),
        _ => false,
    };

    // The game's own vault, or one it inherited from the game it was copied from: a copy of a copy
    // must not copy the first game's prototypes (and, through their scene, the first game itself).
    private bool IsVault(Scene? s)
    {
        if (s is null) return false;
        if (ReferenceEquals(s, vault)) return true;
        // By index: a foreach through the interface would allocate an enumerator for every object copied.
        for (int i = 0; i < inheritedVaults.Count; i++)
            if (ReferenceEquals(s, inheritedVaults[i])) return true;
        return false;
    }

    private Delegate? MapDelegate(Delegate d)
    {
        var list = d.GetInvocationList();
        Delegate? result = null;
        foreach (var one in list)
        {
            Delegate? mapped;
            var target = one.Target;
            if (target is null) mapped = one;
            // A callback into the host (or a test) is the host's: a copy does not call it, a kept state keeps it.
            else if (target.GetType().Assembly != GameAssembly) mapped = keeping ? one : null;
            else
            {
                var t = Map(target);
                mapped = t is null ? null : Delegate.CreateDelegate(one.GetType(), t, one.Method);
            }
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }

    private void Drain()
    {
        FixPending();
        // Hash tables last: a key's hash may depend on what its copy holds.
        for (int i = 0; i < tables.Count; i++)
        {
            RebuildTable(tables[i].from, tables[i].to);
            FixPending();
        }
    }

    private void FixPending()
    {
        while (pending.Count > 0)
        {
            var (from, to, plan) = pending.Pop();
            if (plan.Kind == PlanKind.Array) FixArray((Array)from, (Array)to, plan);
            else FixObject(from, to, plan);
        }
    }

    private void FixObject(object from, object to, Plan plan)
    {
        if (plan.Fixer is { } fix) fix(from, to, this);
        else FixFields(from, to, plan);
    }

    // The slow way, field by field, for what has no compiled fixer (boxed structs).
    private void FixFields(object from, object to, Plan plan)
    {
        foreach (var f in plan.ReferenceFields)
        {
            var v = f.GetValue(from);
            if (v is not null) f.SetValue(to, Map(v));
        }
        foreach (var f in plan.StructFields)
        {
            var v = f.GetValue(from);
            if (v is not null) f.SetValue(to, MapStruct(v));
        }
    }

    private void FixArray(Array from, Array to, Plan plan)
    {
        if (!plan.ElementIsStruct)
        {
            // Any array of references, whatever its rank, is a run of object references.
            var src = References(from);
            var dst = References(to);
            for (int i = 0; i < src.Length; i++) dst[i] = Map(src[i]);
            return;
        }
        if (from.Rank == 1)
        {
            if ((plan.ElementFixer ??= CompileElementFixer(from.GetType()) ?? NoElementFixer) != NoElementFixer)
            {
                plan.ElementFixer(from, to, this);
                return;
            }
            for (int i = 0; i < from.Length; i++) to.SetValue(MapStruct(from.GetValue(i)!), i);
            return;
        }
        var at = new int[from.Rank];
        for (int n = 0; n < from.Length; n++)
        {
            to.SetValue(MapStruct(from.GetValue(at)!), at);
            for (int d = at.Length - 1; d >= 0; d--)
            {
                if (++at[d] < from.GetLength(d)) break;
                at[d] = 0;
            }
        }
    }

    private static readonly Action<Array, Array, GameFork> NoElementFixer = static (_, _, _) => { };

    // An array of structs whose fields hold references (a list of (index, index, behaviour)): each
    // element copied whole, then its reference fields moved to the copies, compiled once per array
    // type; element by element through boxes and reflection, a set-back spent most of what it
    // allocated here. Structs holding structs with references keep the general way.
    private static Action<Array, Array, GameFork>? CompileElementFixer(Type arrayType)
    {
        if (!arrayType.IsSZArray) return null;
        var element = arrayType.GetElementType()!;
        var plan = PlanOf(element);
        if (plan.StructFields.Length > 0 || plan.Refusal is not null) return null;
        var dm = new DynamicMethod("FixElements_" + element.Name, typeof(void), new[] { typeof(Array), typeof(Array), typeof(GameFork) }, typeof(GameFork).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var mapRef = typeof(GameFork).GetMethod(nameof(MapField), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var src = il.DeclareLocal(arrayType);
        var dst = il.DeclareLocal(arrayType);
        var i = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, arrayType); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, arrayType); il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc, i);
        var check = il.DefineLabel();
        var loop = il.DefineLabel();
        il.Emit(OpCodes.Br, check);
        il.MarkLabel(loop);
        // dst[i] = src[i]
        il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelem, element);
        il.Emit(OpCodes.Stelem, element);
        foreach (var f in plan.ReferenceFields)
        {
            // if (src[i].f != null) dst[i].f = (F)fork.MapField(src[i].f)
            var skip = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Brfalse, skip);
            il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, mapRef);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.MarkLabel(skip);
        }
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(check);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldlen); il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Blt, loop);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Array, Array, GameFork>>();
    }

    private static Span<object?> References(Array a)
        => MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);

    // A boxed struct: its reference fields are moved to the copies (the box is this copy's own).
    private object MapStruct(object boxed)
    {
        var copy = ShallowCopy(boxed);
        FixFields(boxed, copy, PlanOf(boxed.GetType()));
        return copy;
    }

    // Dictionaries and sets hash their keys, and a copied key may hash differently: they are filled
    // again, in the order the original gives its entries.
    private void RebuildTable(object from, object to)
    {
        var type = from.GetType();
        var def = type.GetGenericTypeDefinition();
        var comparer = type.GetProperty("Comparer")!.GetValue(from);
        var fresh = Activator.CreateInstance(type, Map(comparer))!;
        if (def == typeof(Dictionary<,>))
        {
            var d = (IDictionary)fresh;
            foreach (DictionaryEntry e in (IDictionary)from) d.Add(Map(e.Key)!, Map(e.Value));
        }
        else
        {
            var add = type.GetMethod("Add")!;
            var arg = new object?[1];
            foreach (var e in (IEnumerable)from)
            {
                arg[0] = Map(e);
                add.Invoke(fresh, arg);
            }
        }
        // The copy already handed out stays the one others refer to: move the filled table's fields into it.
        foreach (var f in PlanOf(type).AllFields) f.SetValue(to, f.GetValue(fresh));
    }

    /// <summary>
    /// A copy that can be set back to its original as it stood when copied, in place: every object
    /// the copy made is written again from its original, so a search that plays one state's actions
    /// one after another allocates a game once, not once per action. The original must not change
    /// meanwhile (the solver's states' games never step).
    /// </summary>
    internal sealed class Replica
    {
        private readonly GameFork fork = new() { recording = true };
        private Game? source;

        /// <summary>The copy, until it is handed on.</summary>
        public Game? Game { get; private set; }

        /// <summary>The game the copy was made of, until it is handed on.</summary>
        public Game? Source => source;

        /// <summary>A fresh copy of <paramref name="from"/>, remembered for writing back.</summary>
        public Game CopyOf(Game from)
        {
            Release();
            try { Game = fork.CopyGame(from); }
            finally
            {
                fork.pending.Clear();
                fork.tables.Clear();
            }
            fork.Gather();
            source = from;
            return Game;
        }

        /// <summary>What the copy holds, by type (for profiling what a copy costs).</summary>
        internal Dictionary<Type, int> Census()
        {
            var counts = new Dictionary<Type, int>();
            foreach (var (_, to, _) in fork.made) counts[to.GetType()] = counts.GetValueOrDefault(to.GetType()) + 1;
            return counts;
        }

        /// <summary>The copy is someone else's now: the next one is a fresh copy.</summary>
        public void Release()
        {
            fork.map.Clear();
            fork.made.Clear();
            fork.refStart.Clear();
            Array.Clear(fork.refs, 0, fork.refUsed);
            fork.refUsed = 0;
            fork.hooks.Clear();
            fork.vault = null;
            fork.inheritedVaults = Array.Empty<Scene>();
            fork.root = null;
            source = null;
            Game = null;
        }

        /// <summary>Sets the copy back to its original (false when it has none, or loaded another level since).</summary>
        public bool Restore()
        {
            if (Game is null || source is null) return false;
            if (Game.Scenes.LoadCount != source.Scenes.LoadCount) { Release(); return false; }
            fork.WriteBack();
            Game.Scenes.ClearListeners();
            Game.Log.Clear();
            Game.Unseen = true;
            return true;
        }
    }

    // Right after a copy, each copied object's references are the copies of its original's: kept.
    private void Gather()
    {
        refStart.Clear();
        int n = 0;
        var list = CollectionsMarshal.AsSpan(made);
        for (int i = 0; i < list.Length; i++)
        {
            var (from, to, plan) = list[i];
            int count;
            if (plan.Kind == PlanKind.Array && !plan.ElementIsStruct && ((Array)to).Rank == 1) count = ((Array)to).Length;
            else if (plan.Kind == PlanKind.Object && (plan.Fast ??= MakeFast(from.GetType()) ?? NoFast) is { RefCount: >= 0 } fast) count = fast.RefCount;
            else { refStart.Add(-1); continue; }
            if (n + count > refs.Length) Array.Resize(ref refs, Math.Max(refs.Length * 2, n + count));
            refStart.Add(n);
            if (plan.Kind == PlanKind.Array) Array.Copy((Array)to, 0, refs, n, count);
            else plan.Fast!.Read(to, refs, n);
            n += count;
        }
        refUsed = n;
    }

    private void WriteBack()
    {
        var list = CollectionsMarshal.AsSpan(made);
        var starts = CollectionsMarshal.AsSpan(refStart);
        for (int i = 0; i < list.Length; i++)
        {
            var (from, to, plan) = list[i];
            int start = starts[i];
            switch (plan.Kind)
            {
                case PlanKind.FlatArray:
                    Array.Copy((Array)from, (Array)to, ((Array)from).Length);
                    break;
                case PlanKind.Array when start >= 0:
                    Array.Copy(refs, start, (Array)to, 0, ((Array)to).Length);
                    break;
                case PlanKind.Array:
                    if (plan.ElementIsStruct) Array.Copy((Array)from, (Array)to, ((Array)from).Length);
                    FixArray((Array)from, (Array)to, plan);
                    break;
                case PlanKind.Table:
                    break;
                default:
                    if (start >= 0) plan.Fast!.Write(from, to, refs, start);
                    else (plan.Restorer ??= CompileRestorer(from.GetType(), plan))(from, to, this);
                    break;
            }
        }
        for (int i = 0; i < list.Length; i++)
            if (list[i].plan.Kind == PlanKind.Table) RebuildTable(list[i].from, list[i].to);
        pending.Clear();
    }

    /// <summary>A type's write-back from kept references: its reference fields read and written in one order.</summary>
    private sealed class FastRestore
    {
        public required int RefCount;
        public required Action<object, object?[], int> Read;
        public required Action<object, object, object?[], int> Write;
    }

    private static readonly FastRestore NoFast = new() { RefCount = -1, Read = static (_, _, _) => { }, Write = static (_, _, _, _) => { } };

    // Types with a struct field that holds references go the slow way (a struct's references are not kept).
    private static FastRestore? MakeFast(Type t)
    {
        var fields = InstanceFields(t).ToArray();
        foreach (var f in fields)
            if (f.FieldType.IsValueType && NeedsMapping(f.FieldType)) return null;
        var read = new DynamicMethod("Refs_" + t.Name, typeof(void), new[] { typeof(object), typeof(object?[]), typeof(int) }, typeof(GameFork).Module, skipVisibility: true);
        var write = new DynamicMethod("Back_" + t.Name, typeof(void), new[] { typeof(object), typeof(object), typeof(object?[]), typeof(int) }, typeof(GameFork).Module, skipVisibility: true);
        var ri = read.GetILGenerator();
        var wi = write.GetILGenerator();
        var rs = ri.DeclareLocal(t);
        ri.Emit(OpCodes.Ldarg_0); ri.Emit(OpCodes.Castclass, t); ri.Emit(OpCodes.Stloc, rs);
        var src = wi.DeclareLocal(t);
        var dst = wi.DeclareLocal(t);
        wi.Emit(OpCodes.Ldarg_0); wi.Emit(OpCodes.Castclass, t); wi.Emit(OpCodes.Stloc, src);
        wi.Emit(OpCodes.Ldarg_1); wi.Emit(OpCodes.Castclass, t); wi.Emit(OpCodes.Stloc, dst);
        int k = 0;
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            if (!ft.IsValueType && ft != typeof(string))
            {
                // refs[start + k] = copy.f
                ri.Emit(OpCodes.Ldarg_1); ri.Emit(OpCodes.Ldarg_2); ri.Emit(OpCodes.Ldc_I4, k); ri.Emit(OpCodes.Add);
                ri.Emit(OpCodes.Ldloc, rs); ri.Emit(OpCodes.Ldfld, f);
                ri.Emit(OpCodes.Stelem_Ref);
                // copy.f = (FT)refs[start + k]
                wi.Emit(OpCodes.Ldloc, dst);
                wi.Emit(OpCodes.Ldarg_2); wi.Emit(OpCodes.Ldarg_3); wi.Emit(OpCodes.Ldc_I4, k); wi.Emit(OpCodes.Add);
                wi.Emit(OpCodes.Ldelem_Ref);
                wi.Emit(OpCodes.Castclass, ft);
                wi.Emit(OpCodes.Stfld, f);
                k++;
            }
            else
            {
                wi.Emit(OpCodes.Ldloc, dst);
                wi.Emit(OpCodes.Ldloc, src); wi.Emit(OpCodes.Ldfld, f);
                wi.Emit(OpCodes.Stfld, f);
            }
        }
        ri.Emit(OpCodes.Ret);
        wi.Emit(OpCodes.Ret);
        return new FastRestore
        {
            RefCount = k,
            Read = read.CreateDelegate<Action<object, object?[], int>>(),
            Write = write.CreateDelegate<Action<object, object, object?[], int>>(),
        };
    }

    // to.f = from.f for every field, references moved to their copies: a copy written back in place.
    private static Action<object, object, GameFork> CompileRestorer(Type t, Plan plan)
    {
        var dm = new DynamicMethod("Restore_" + t.Name, typeof(void), new[] { typeof(object), typeof(object), typeof(GameFork) }, typeof(GameFork).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var mapRef = typeof(GameFork).GetMethod(nameof(MapField), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var mapStruct = typeof(GameFork).GetMethod(nameof(MapStruct), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, dst);
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, dst);
            if (!ft.IsValueType && ft != typeof(string))
            {
                var load = il.DefineLabel();
                var store = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Brtrue, load);
                il.Emit(OpCodes.Ldnull);
                il.Emit(OpCodes.Br, store);
                il.MarkLabel(load);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Call, mapRef);
                il.Emit(OpCodes.Castclass, ft);
                il.MarkLabel(store);
            }
            else if (ft.IsValueType && NeedsMapping(ft))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Call, mapStruct);
                il.Emit(OpCodes.Unbox_Any, ft);
            }
            else
            {
                il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, GameFork>>();
    }

    private static HashSet<object> SharedStatics()
    {
        lock (SharedGate)
        {
            if (sharedStatics is not null) return sharedStatics;
            var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
            // What static fields of the game's own types hold is data every game shares (clip sets,
            // built-in names, caches of reflection).
            foreach (var t in typeof(Game).Assembly.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.GetCustomAttribute<ThreadStaticAttribute>() is not null) continue;
                    if (f.FieldType.IsValueType) continue;
                    object? v;
                    try { v = f.GetValue(null); }
                    catch (Exception) { continue; }
                    if (v is not null) set.Add(v);
                }
            }
            return sharedStatics = set;
        }
    }

    private enum PlanKind { Object, Shared, Delegate, FlatArray, Array, Table, Refused }

    private sealed class Plan
    {
        public PlanKind Kind;
        public FieldInfo[] ReferenceFields = Array.Empty<FieldInfo>();
        public FieldInfo[] StructFields = Array.Empty<FieldInfo>();
        public FieldInfo[] AllFields = Array.Empty<FieldInfo>();
        public bool ElementIsStruct;
        /// <summary>Why a value of this type must not be copied (refused plans only).</summary>
        public string? Refusal;
        public Action<object, object, GameFork>? Fixer;
        public Action<object, object, GameFork>? Restorer;
        public FastRestore? Fast;
        public Action<Array, Array, GameFork>? ElementFixer;
        public bool HasReferences => ReferenceFields.Length > 0 || StructFields.Length > 0;
    }

    private static Plan PlanOf(Type t) => Plans.GetOrAdd(t, static t => MakePlan(t));

    private static Plan MakePlan(Type t)
    {
        var plan = new Plan();
        if (RefusalOf(t) is { } why)
        {
            plan.Kind = PlanKind.Refused;
            plan.Refusal = why;
            return plan;
        }
        if (t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
            || typeof(Module).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t) || IsStateless(t))
        {
            plan.Kind = PlanKind.Shared;
            return plan;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            plan.Kind = PlanKind.Delegate;
            return plan;
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (!NeedsMapping(et)) plan.Kind = PlanKind.FlatArray;
            else
            {
                plan.Kind = PlanKind.Array;
                plan.ElementIsStruct = et.IsValueType;
            }
            return plan;
        }
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>))
            && NeedsMapping(t.GetGenericArguments()[0]) && t.GetGenericArguments()[0] != typeof(Type))
        {
            plan.Kind = PlanKind.Table;
            plan.AllFields = InstanceFields(t).ToArray();
            return plan;
        }
        var refs = new List<FieldInfo>();
        var structs = new List<FieldInfo>();
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            if (ft == typeof(string)) continue;
            if (!ft.IsValueType) refs.Add(f);
            else if (NeedsMapping(ft)) structs.Add(f);
        }
        plan.ReferenceFields = refs.ToArray();
        plan.StructFields = structs.ToArray();
        if (!t.IsValueType && plan.HasReferences) plan.Fixer = CompileFixer(t, plan);
        return plan;
    }

    // to.f = Map(from.f) for every field that needs it, compiled once per type: copying a game
    // touches thousands of fields.
    private static Action<object, object, GameFork> CompileFixer(Type t, Plan plan)
    {
        var dm = new DynamicMethod("Fix_" + t.Name, typeof(void), new[] { typeof(object), typeof(object), typeof(GameFork) }, typeof(GameFork).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var mapRef = typeof(GameFork).GetMethod(nameof(MapField), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var mapStruct = typeof(GameFork).GetMethod(nameof(MapStruct), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, dst);
        foreach (var f in plan.ReferenceFields)
        {
            var skip = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Brfalse, skip);
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, mapRef);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.MarkLabel(skip);
        }
        foreach (var f in plan.StructFields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Box, f.FieldType);
            il.Emit(OpCodes.Call, mapStruct);
            il.Emit(OpCodes.Unbox_Any, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, GameFork>>();
    }

    // What a copy cannot own: an operating-system or native handle, a stream, a running task or
    // thread, a raw pointer. A copy that shared one would act on the original's; one that duplicated
    // the bits would free or close it twice. Such a field belongs in the host, or in a session service.
    private static string? RefusalOf(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer) return "a pointer";
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return "a native handle";
        if (typeof(SafeHandle).IsAssignableFrom(t) || typeof(CriticalHandle).IsAssignableFrom(t)) return "a native handle";
        if (typeof(WaitHandle).IsAssignableFrom(t)) return "a wait handle";
        if (typeof(Stream).IsAssignableFrom(t) || typeof(TextReader).IsAssignableFrom(t) || typeof(TextWriter).IsAssignableFrom(t)) return "a stream";
        if (typeof(Task).IsAssignableFrom(t) || typeof(Thread).IsAssignableFrom(t) || typeof(CancellationTokenSource).IsAssignableFrom(t)
            || typeof(Timer).IsAssignableFrom(t)) return "a task or thread";
        if (t.IsArray || typeof(Delegate).IsAssignableFrom(t) || t.IsPrimitive || t.IsEnum || t == typeof(string)) return null;
        // A field of one of these kinds makes its holder one (a struct of pointers copied as bits).
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            if (ft.IsPointer || ft.IsFunctionPointer) return $"a pointer (its field {f.Name})";
            if ((ft == typeof(IntPtr) || ft == typeof(UIntPtr)) && !IsRuntimeOwned(f.DeclaringType!)) return $"a native handle (its field {f.Name})";
            if (ft.IsValueType && !ft.IsPrimitive && !ft.IsEnum && ft != t && !IsRuntimeOwned(ft) && PlanOf(ft).Refusal is { } inner)
                return $"{inner} (its field {f.Name})";
        }
        return null;
    }

    // The runtime's own types keep handles to what the runtime shares (type handles, method pointers).
    private static bool IsRuntimeOwned(Type t) => t.Assembly == typeof(object).Assembly;

    private InvalidOperationException Refuse(object o, string why)
        => new($"a copy of the game would reach {why}, {o.GetType().FullName}, at {PathOf(o)}; keep it out of the scene (in the host or a session service)");

    // Only on the way to an error: the shortest chain of fields from the game to the refused object.
    private string PathOf(object target)
    {
        if (root is null) return "?";
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var todo = new Queue<(object o, string path)>();
        todo.Enqueue((root, "game"));
        while (todo.Count > 0 && seen.Count < 200_000)
        {
            var (o, path) = todo.Dequeue();
            void Visit(object? v, string p)
            {
                if (v is null || v is string || v is MemberInfo || v.GetType().IsPrimitive) return;
                if (!seen.Add(v)) return;
                if (ReferenceEquals(v, target)) throw new PathFound(p);
                // Only where the copy itself goes: not into what it shares or leaves behind.
                if (hooks.Contains(v) || shared.Contains(v) || v is ILevelSource || v is ISessionService || InVault(v)) return;
                if (v is Delegate d && d.Target is { } dt && dt.GetType().Assembly != GameAssembly) return;
                todo.Enqueue((v, p));
            }
            try
            {
                if (o is Array a)
                {
                    if (a.Rank == 1 && !a.GetType().GetElementType()!.IsPointer)
                        for (int i = 0; i < a.Length; i++) Visit(a.GetValue(i), $"{path}[{i}]");
                    continue;
                }
                foreach (var f in InstanceFields(o.GetType()))
                    if (!f.FieldType.IsPointer && !f.FieldType.IsFunctionPointer) Visit(f.GetValue(o), $"{path}.{FieldName(f)}");
            }
            catch (PathFound found) { return found.Path; }
        }
        return "?";
    }

    // A property's backing field reads as the property.
    private static string FieldName(FieldInfo f)
        => f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] : f.Name;

    private sealed class PathFound(string path) : Exception
    {
        public string Path { get; } = path;
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type t)
    {
        for (var bt = t; bt is not null && bt != typeof(object); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    // An object without fields (a comparer, a lambda's cache holder, a lock) has nothing to copy.
    private static bool IsStateless(Type t)
        => !t.IsValueType && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t) && !InstanceFields(t).Any();

    // Strings never need a copy, so a struct of strings and numbers copies as plain bytes.
    private static bool NeedsMapping(Type t)
    {
        if (t == typeof(string)) return false;
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        return HoldsReferences.GetOrAdd(t, static t => InstanceFields(t).Any(f => NeedsMapping(f.FieldType)));
    }
}
