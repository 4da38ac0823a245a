using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Vantage.Core.Scenes;

/// <summary>
/// A component with a lifecycle: a creation step, a level-start step, a per-frame step and an
/// after-frame step. Delayed tasks, delayed calls and tweens it starts end with its object.
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;

    internal bool created;
    internal bool started;
    internal bool gizmosFailed;
    internal readonly LifecycleMask overrides;

    protected Behaviour()
    {
        overrides = LifecycleCache.Get(GetType());
    }

    /// <summary>
    /// Where this behaviour's creation and level-start steps fall within its batch: lower runs first,
    /// equal values keep hierarchy order. Behaviours whose creation changes what others read at theirs
    /// (a block that jumps to its start place, the view state a projection reads) run early.
    /// </summary>
    protected internal virtual int CreationOrder => 0;

    /// <summary>Runs once, after every object of its batch exists.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once, after all creation steps of its batch, before its first frame.</summary>
    protected internal virtual void OnLevelStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    /// <summary>Debug drawing, called only while the debug view is on.</summary>
    protected internal virtual void OnDrawGizmos(Gizmos gizmos) { }

    public bool IsActiveAndEnabled => enabled && !removed && gameObject.ActiveInHierarchy;

    // Shortcuts that behaviours use all the time.
    protected float DeltaTime => Game.Time.DeltaTime;

    protected T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    protected List<T> FindAll<T>() where T : class => Scene.FindAll<T>();

    protected TweenSystem Tweens => Game.Tweens;

    /// <summary>Starts a delayed task: runs at once up to its first yield.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Game.Scheduler.Start(this, routine);

    public void StopAllTasks() => Game.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component after a delay.</summary>
    public void CallLater(string methodName, float seconds) => Game.Scheduler.CallLater(this, methodName, seconds);

    public void CancelCalls(string? methodName = null) => Game.Scheduler.CancelCalls(this, methodName);

    /// <summary>Removes an object now, or after a delay.</summary>
    protected void Remove(GameObject obj, float delay = 0f) => Scene.Remove(obj, delay);

    protected GameObject Copy(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Scene.Instantiate(template, position, rotation, parent);
}

[Flags]
internal enum LifecycleMask
{
    None = 0,
    Create = 1,
    LevelStart = 2,
    Frame = 4,
    AfterFrame = 8,
    Gizmos = 16,
}

internal static class LifecycleCache
{
    private static readonly Dictionary<Type, LifecycleMask> Cache = new();
    private static readonly object Gate = new();

    public static LifecycleMask Get(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = LifecycleMask.None;
            if (Overrides(t, "OnCreate", Type.EmptyTypes)) m |= LifecycleMask.Create;
            if (Overrides(t, "OnLevelStart", Type.EmptyTypes)) m |= LifecycleMask.LevelStart;
            if (Overrides(t, "OnFrame", Type.EmptyTypes)) m |= LifecycleMask.Frame;
            if (Overrides(t, "OnAfterFrame", Type.EmptyTypes)) m |= LifecycleMask.AfterFrame;
            if (Overrides(t, "OnDrawGizmos", GizmoArgs)) m |= LifecycleMask.Gizmos;
            Cache[t] = m;
            return m;
        }
    }

    private static readonly Type[] GizmoArgs = { typeof(Gizmos) };

    // By signature: a behaviour may have its own overloads of these names (OnFrame(int) and the like).
    private static bool Overrides(Type t, string method, Type[] args)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
