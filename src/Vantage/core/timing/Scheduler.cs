using System.Collections;
using System.Reflection;

namespace Vantage.Core.Timing;

/// <summary>Delayed tasks (iterators) and delayed calls by name, advanced once a frame on the game thread.</summary>
public sealed class Scheduler
{
    private sealed class Running
    {
        public Behaviour owner = null!;
        public IEnumerator routine = null!;
        public TaskHandle handle = null!;
        public double wakeAt; // game time; NaN = next frame
        public long yieldedFrame;
        public TaskHandle? waitFor; // another task this one waits on
        public bool more; // what the latest move returned
    }

    private static readonly Action<Running> MoveNext = static r => r.more = r.routine.MoveNext();

    private sealed class Call
    {
        public Behaviour owner = null!;
        public string method = "";
        public Action invoke = null!;
        public double dueAt;
        public bool cancelled;
    }

    private readonly Game game;
    private readonly List<Running> tasks = new();
    private readonly List<Call> calls = new();
    private readonly List<Running> taskScratch = new();
    private readonly List<Call> callScratch = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly object MethodsGate = new();

    // Waits compare game times; this keeps 30 frames of 1/60 s from reading as 0.4999999.
    private const double TimeSlack = 1e-6;

    internal Scheduler(Game game) { this.game = game; }

    public int TaskCount => tasks.Count;
    public int PendingCallCount => calls.Count;

    public TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Running { owner = owner, routine = routine, handle = new TaskHandle() };
        // Work of a removed component never starts: it would outlive its object.
        if (!SceneItem.Alive(owner))
        {
            r.handle.stopped = true;
            return r.handle;
        }
        // The task runs at once, up to its first yield.
        if (Advance(r)) tasks.Add(r);
        else r.handle.finished = true; // ended without waiting: its handle must not read as running
        return r.handle;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var t in tasks)
            if (t.owner == (object)owner) t.handle.stopped = true;
    }

    public void CallLater(Behaviour owner, string methodName, float seconds)
    {
        var mi = Resolve(owner.GetType(), methodName) ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        if (!SceneItem.Alive(owner)) return;
        var call = new Call
        {
            owner = owner,
            method = methodName,
            invoke = Bind(mi, owner),
            dueAt = game.Time.GameTime + SafeSeconds(seconds),
        };
        // Kept in order of due time (ties in order of asking), so calls due in one frame run in that order.
        int i = calls.Count;
        while (i > 0 && calls[i - 1].dueAt > call.dueAt) i--;
        calls.Insert(i, call);
    }

    private static double SafeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : (seconds == float.PositiveInfinity ? double.PositiveInfinity : 0d);

    public void CancelCalls(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.owner, owner) && (methodName is null || c.method == methodName)) c.cancelled = true;
    }

    public bool HasPendingCall(Behaviour owner, string methodName)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.owner, owner) && c.method == methodName && !c.cancelled) return true;
        return false;
    }

    /// <summary>Invokes a parameterless operation by name, as animation events and delayed calls do.</summary>
    public static bool InvokeByName(Component target, string methodName)
    {
        var mi = Resolve(target.GetType(), methodName);
        if (mi is null) return false;
        mi.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        return true;
    }

    /// <summary>A ready-made call of a parameterless operation on one component (made once, called often).</summary>
    internal static Action Bind(MethodInfo mi, Component target)
    {
        if (mi.ReturnType == typeof(void) && !mi.ContainsGenericParameters) return mi.CreateDelegate<Action>(target);
        return () => mi.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    internal static MethodInfo? Resolve(Type type, string methodName)
    {
        lock (MethodsGate)
        {
            if (Methods.TryGetValue((type, methodName), out var mi)) return mi;
            mi = null;
            for (var t = type; t is not null && mi is null; t = t.BaseType)
                mi = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(type, methodName)] = mi;
            return mi;
        }
    }

    /// <summary>One frame's worth: wakes tasks whose wait has ended, then runs due calls.</summary>
    internal void Tick()
    {
        double now = game.Time.GameTime;
        taskScratch.Clear();
        taskScratch.AddRange(tasks);
        foreach (var r in taskScratch)
        {
            if (!Alive(r) || r.yieldedFrame >= game.Time.FrameCount) continue;
            if (r.waitFor is { IsRunning: true }) continue;
            if (!double.IsNaN(r.wakeAt) && now + TimeSlack < r.wakeAt) continue;
            if (!Advance(r)) r.handle.finished = true;
        }
        // A task whose awaited task ended in this pass goes on in this frame too, whatever the list order.
        for (bool progress = true; progress;)
        {
            progress = false;
            foreach (var r in taskScratch)
            {
                if (r.waitFor is null || r.waitFor.IsRunning || !Alive(r) || r.yieldedFrame >= game.Time.FrameCount) continue;
                progress = true;
                if (!Advance(r)) r.handle.finished = true;
            }
        }
        tasks.RemoveAll(static r => r.handle.finished || r.handle.stopped || !SceneItem.Alive(r.owner));

        callScratch.Clear();
        callScratch.AddRange(calls);
        foreach (var c in callScratch)
        {
            if (c.cancelled || now + TimeSlack < c.dueAt) continue;
            c.cancelled = true;
            if (!SceneItem.Alive(c.owner)) continue;
            game.Guard(c.owner, c.invoke, static a => a());
        }
        calls.RemoveAll(static c => c.cancelled || !SceneItem.Alive(c.owner));
    }

    private static bool Alive(Running r) => !r.handle.stopped && !r.handle.finished && SceneItem.Alive(r.owner);

    // Moves the task to its next yield; false once it has ended (or failed).
    private bool Advance(Running r)
    {
        // A task that fails has ended.
        if (!game.Guard(r.owner, r, MoveNext, "task ended") || !r.more || r.handle.stopped) return false;
        var y = r.routine.Current;
        r.yieldedFrame = game.Time.FrameCount;
        r.wakeAt = y is Wait w ? game.Time.GameTime + SafeSeconds(w.Seconds) : double.NaN;
        // Yielding a task (or a routine, started here as one) waits until it has ended.
        r.waitFor = y switch
        {
            TaskHandle h => h,
            IEnumerator sub => Start(r.owner, sub),
            _ => null,
        };
        return true;
    }

    internal void Clear()
    {
        tasks.Clear();
        calls.Clear();
    }
}
