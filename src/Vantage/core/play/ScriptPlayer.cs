using System.Numerics;

namespace Vantage.Core.Play;

/// <summary>
/// Feeds a play script into a game's input, frame by frame. Call <see cref="Feed"/> before each step
/// and <see cref="Game.Input"/>.EndFrame() after it (the runner does both).
/// </summary>
public sealed class ScriptPlayer
{
    private readonly Game game;
    private readonly PlayScript script;
    private readonly double startTime;
    private int next;
    private readonly Queue<Action> pending = new();

    public ScriptPlayer(Game game, PlayScript script)
    {
        this.game = game;
        this.script = script;
        // The player's clock: an undo puts the game's time back, not the script's.
        startTime = game.Time.SessionTime;
    }

    public bool Done => next >= script.Steps.Count && pending.Count == 0;

    /// <summary>Problems met while playing (a tap on an object that is not there), for the runner to report.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Sets the input of the frame about to be stepped.</summary>
    public void Feed()
    {
        // The frame about to run will read time = now + dt; inputs due by then go in now.
        double now = game.Time.SessionTime - startTime + FixedStepLoop.StepSeconds;
        if (pending.Count > 0)
        {
            pending.Dequeue()();
            return;
        }
        if (next >= script.Steps.Count || script.Steps[next].Time > now + 1e-6) return;
        var s = script.Steps[next++];
        switch (s.Verb)
        {
            case PlayScript.Verb.Key:
                // A chord holds its modifiers while the key goes down, and lets them all go a frame later.
                if ((s.Chord & PlayScript.Chord.Ctrl) != 0) game.Input.PressKey(Key.LeftControl);
                if ((s.Chord & PlayScript.Chord.Shift) != 0) game.Input.PressKey(Key.LeftShift);
                game.Input.PressKey(s.Key);
                if (s.Chord != PlayScript.Chord.None)
                {
                    var key = s.Key;
                    pending.Enqueue(() =>
                    {
                        game.Input.ReleaseKey(key);
                        game.Input.ReleaseKey(Key.LeftControl);
                        game.Input.ReleaseKey(Key.LeftShift);
                    });
                }
                break;
            case PlayScript.Verb.Type:
                game.Input.TypedText = s.Target;
                break;
            case PlayScript.Verb.Touch2:
                game.Input.PointerPosition = s.Point;
                game.Input.PressSecondary(s.Point);
                game.Input.PressFire2();
                break;
            case PlayScript.Verb.Fire2:
                game.Input.PressFire2();
                break;
            case PlayScript.Verb.Touch:
                Tap(s.Point);
                break;
            case PlayScript.Verb.Tap:
            {
                var obj = game.Scene.FindById(s.Target);
                if (obj is null) { Problems.Add($"line {s.Line}: no object '{s.Target}'"); break; }
                if (s.Face is not null)
                {
                    if (!TryScreenPointOfFace(game, obj, s.Face, out var fp)) { Problems.Add($"line {s.Line}: the {s.Face} face of '{s.Target}' is not in sight"); break; }
                    Tap(fp);
                    break;
                }
                if (!TryScreenPointOf(game, obj, out var p)) { Problems.Add($"line {s.Line}: '{s.Target}' is not on screen"); break; }
                Tap(p);
                break;
            }
            case PlayScript.Verb.Swipe:
            {
                var c = SwipeStart(game);
                var d = s.Target switch { "left" => new Vector2(-60, 0), "right" => new Vector2(60, 0), "up" => new Vector2(0, 60), _ => new Vector2(0, -60) };
                game.Input.SetTouch(TouchPhase.Began, c);
                pending.Enqueue(() => game.Input.SetTouch(TouchPhase.Moved, c + d * 0.5f));
                pending.Enqueue(() => game.Input.SetTouch(TouchPhase.Moved, c + d));
                pending.Enqueue(() => game.Input.SetTouch(TouchPhase.Ended, c + d));
                break;
            }
        }
    }

    /// <summary>
    /// Where a swipe begins: on the level's empty background, as a player turning the world drags there;
    /// a press that began on a block would tap it too. Below the middle of the screen if that is free,
    /// else the nearest free point of a coarse scan.
    /// </summary>
    public static Vector2 SwipeStart(Game game)
    {
        float w = game.Screen.Width, h = game.Screen.Height;
        var best = new Vector2(w * 0.5f, h * 0.35f);
        if (Free(game, best)) return best;
        var prefer = best;
        float bestDistance = float.MaxValue;
        for (int iy = 1; iy < 12; iy++)
            for (int ix = 1; ix < 16; ix++)
            {
                var p = new Vector2(w * ix / 16f, h * iy / 12f);
                float dist = Vector2.DistanceSquared(p, prefer);
                if (dist < bestDistance && Free(game, p))
                {
                    best = p;
                    bestDistance = dist;
                }
            }
        return best;
    }

    private static bool Free(Game game, Vector2 p) => !game.Pointer.Raycast(p, out _) && !game.Pointer.InterfaceRectAt(p);

    private void Tap(Vector2 p)
    {
        game.Input.SetTouch(TouchPhase.Began, p);
        pending.Enqueue(() => game.Input.SetTouch(TouchPhase.Ended, p));
    }

    /// <summary>
    /// A screen point whose press lands on one face of <paramref name="obj"/> (its world axes, as a
    /// block's faces are): near the face's centre, where the camera's ray reaches that face of it first.
    /// </summary>
    public static bool TryScreenPointOfFace(Game game, GameObject obj, string face, out Vector2 point)
    {
        point = default;
        var cam = game.MainCamera;
        if (cam is null) return false;
        var normal = face switch
        {
            "top" => Vector3.UnitY,
            "bottom" => -Vector3.UnitY,
            "+x" => Vector3.UnitX,
            "-x" => -Vector3.UnitX,
            "+z" => Vector3.UnitZ,
            _ => -Vector3.UnitZ,
        };
        int w = game.Screen.Width, h = game.Screen.Height;
        var t = obj.transform;
        var centre = t.Position + normal * 0.5f * MathF.Abs(Vector3.Dot(t.LossyScale, new Vector3(MathF.Abs(normal.X), MathF.Abs(normal.Y), MathF.Abs(normal.Z))));
        // Across the face from its centre outwards, so a face half hidden behind a neighbour is still found.
        var (u, v) = MathF.Abs(normal.Y) > 0.5f ? (Vector3.UnitX, Vector3.UnitZ) : (Vector3.UnitY, Vector3.Cross(normal, Vector3.UnitY));
        Span<Vector2> offsets = stackalloc Vector2[] { new(0, 0), new(0.3f, 0), new(-0.3f, 0), new(0, 0.3f), new(0, -0.3f), new(0.3f, 0.3f), new(-0.3f, -0.3f) };
        foreach (var o in offsets)
        {
            var sp = cam.WorldToScreenPoint(centre + u * o.X + v * o.Y, w, h);
            if (sp.X < 0 || sp.Y < 0 || sp.X > w || sp.Y > h) continue;
            if (game.Pointer.Raycast(sp, out var hit) && hit.collider.gameObject == obj && Vector3.Dot(hit.normal, normal) > 0.7f)
            {
                point = sp;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A screen point that presses <paramref name="obj"/>: the centre of its top face if the camera's ray
    /// there reaches it first, else its centre, else a few points across its silhouette.
    /// </summary>
    public static bool TryScreenPointOf(Game game, GameObject obj, out Vector2 point)
    {
        point = default;
        var cam = game.MainCamera;
        if (cam is null) return false;
        int w = game.Screen.Width, h = game.Screen.Height;
        var t = obj.transform;
        // On the stack: the keyboard cursor asks this of every block it might ring.
        Span<Vector3> candidates = stackalloc Vector3[]
        {
            t.Position + Vector3.UnitY * 0.45f,
            t.Position,
            t.Position + t.Up * 0.45f,
            t.Position + new Vector3(0.3f, 0.45f, 0.3f),
            t.Position + new Vector3(-0.3f, 0.45f, -0.3f),
            t.Position + new Vector3(0.3f, 0.45f, -0.3f),
            t.Position + new Vector3(-0.3f, 0.45f, 0.3f),
        };
        foreach (var c in candidates)
        {
            var sp = cam.WorldToScreenPoint(c, w, h);
            if (sp.X < 0 || sp.Y < 0 || sp.X > w || sp.Y > h) continue;
            // The ray a press there would take, so a tap aims through what a press goes through.
            if (game.Pointer.Raycast(sp, out var hit) && hit.collider.gameObject == obj)
            {
                point = sp;
                return true;
            }
        }
        return false;
    }
}
