namespace Vantage.Core.Animation;

/// <summary>
/// Plays a controller's clips: float parameters, triggers, and events that call an operation by name
/// on the behaviours of its object at their moments.
/// </summary>
public sealed class Animator : Component
{
    [NameFrom(typeof(AnimationController), nameof(AnimationController.Names))]
    public string controller = "walker";

    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<(Behaviour, string), Action?> handlers = new();
    private readonly List<Behaviour> handlerScratch = new();
    private AnimationClip? clip;
    private float time;
    private bool started;

    public string? CurrentClip => clip?.Name;

    /// <summary>Seconds into the clip that plays.</summary>
    public float ClipTime => time;

    /// <summary>0..1 through the clip that plays.</summary>
    public float NormalizedTime => clip is null ? 0f : time / clip.Length;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetTrigger(string name)
    {
        if (!AnimationController.TryGet(controller, out var c)) return;
        if (c.Triggers.TryGetValue(name, out var k))
        {
            clip = k;
            time = 0f;
            started = false;
        }
    }

    protected internal override void OnCopied(Component original)
    {
        floats.Clear();
        foreach (var kv in ((Animator)original).floats) floats[kv.Key] = kv.Value;
    }

    internal void Advance(float dt, Game game)
    {
        if (!gameObject.ActiveInHierarchy) return;
        if (!AnimationController.TryGet(controller, out var c)) return;
        var bindings = c.Bindings;
        for (int i = 0; i < bindings.Count; i++) bindings[i].Apply(gameObject, GetFloat(bindings[i].Parameter));
        if (clip is null)
        {
            if (c.DefaultClip is null) return;
            clip = c.DefaultClip;
            time = 0f;
            started = false;
        }
        var k = clip;
        float from = time, to = time + dt;
        if (!started)
        {
            // Events at the very start of a clip fire on its first frame.
            started = true;
            Fire(k, -1f, to, game);
        }
        else Fire(k, from, to, game);
        if (to >= k.Length)
        {
            if (k.Loop)
            {
                float wrapped = to % k.Length;
                Fire(k, -1f, wrapped, game);
                to = wrapped;
            }
            else
            {
                // The clip's last values stay: a mask that has opened stays open.
                ApplyCurves(k, k.Length);
                clip = null;
                time = 0f;
                return;
            }
        }
        if (clip != k) return;
        time = to;
        ApplyCurves(k, time);
    }

    private void ApplyCurves(AnimationClip k, float at)
    {
        var curves = k.Curves;
        for (int i = 0; i < curves.Count; i++) curves[i].Apply(gameObject, at);
    }

    private void Fire(AnimationClip k, float from, float to, Game game)
    {
        var events = k.Events;
        for (int ei = 0; ei < events.Count; ei++)
        {
            var e = events[ei];
            if (!(e.Time > from && e.Time <= to) && !(from < 0f && e.Time == 0f && to >= 0f)) continue;
            // From a copy of the list: a handler may add or remove components.
            handlerScratch.Clear();
            foreach (var c in gameObject.components)
                if (!c.removed && c is Behaviour b) handlerScratch.Add(b);
            foreach (var b in handlerScratch)
            {
                if (b.removed) continue;
                var call = Handler(b, e.Method);
                if (call is not null) game.Guard(b, call, static a => a());
            }
            if (clip != k || removed) return;
        }
    }

    // Bound calls made on first use, so the events of a walking loop allocate nothing.
    private Action? Handler(Behaviour b, string method)
    {
        var key = (b, method);
        if (handlers.TryGetValue(key, out var call)) return call;
        var mi = Scheduler.Resolve(b.GetType(), method);
        call = mi is null ? null : Scheduler.Bind(mi, b);
        handlers[key] = call;
        return call;
    }
}
