/*
 * Plays one clip at a time and turns its timed events into method calls on the behaviours of the
 * same object. Game.Step reaches Advance once a frame, after tweens and before delayed tasks;
 * Advance picks the clip, moves the time and hands the stretch it covered to Fire. An event's
 * method may itself call SetTrigger, so the current clip is compared again after events have run.
 */
namespace Vantage.Core;

/// <summary>
/// Plays a controller's clips: float parameters, triggers, and events that call an operation by name
/// on the behaviours of its object at their moments.
/// </summary>
public sealed class Animator : Component
{
    public string controller = "walker";

    private readonly Dictionary<string, float> floats = new();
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
        if (clip is null)
        {
            // With no default clip, as in "mask", nothing plays until a trigger sets one.
            if (!AnimationController.TryGet(controller, out var c) || c.DefaultClip is null) return;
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
                // A 0.5 s loop at 0.45 with dt 0.1 reaches 0.55 and wraps to 0.05; the second Fire
                // covers the new cycle's start, including time 0.
                float wrapped = to % k.Length;
                Fire(k, -1f, wrapped, game);
                to = wrapped;
            }
            else
            {
                clip = null;
                time = 0f;
                return;
            }
        }
        // If an event started another clip, that clip's time of 0 must stand.
        if (clip == k) time = to;
    }

    private void Fire(AnimationClip k, float from, float to, Game game)
    {
        foreach (var e in k.Events)
        {
            // The start is exclusive and the end inclusive, so an event exactly on a frame
            // boundary is not fired again next frame.
            if (!(e.Time > from && e.Time <= to) && !(from < 0f && e.Time == 0f && to >= 0f)) continue;
            foreach (var c in gameObject.components)
            {
                if (c.removed || c is not Behaviour b) continue;
                var mi = Scheduler.Resolve(b.GetType(), e.Method);
                if (mi is null) continue;
                game.Guard(b, () => mi.Invoke(b, null));
            }
            if (clip != k) return;
        }
    }
}
