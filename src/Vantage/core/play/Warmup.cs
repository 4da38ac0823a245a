using System.Numerics;

namespace Vantage.Core.Play;

/// <summary>
/// Plays the first moments of a level in a game of its own that is then thrown away: a tap on each
/// kind of clickable block, the walk that follows, a drag that turns the world, the camera switch,
/// the turn keys, the menu and an undo. Run before the player's first frame, it leaves the code of those
/// paths compiled, so the first real tap does not wait for the compiler. The scratch game has its own
/// scene, sound stand-in, log and random stream; nothing of it reaches the game being played.
/// </summary>
public static class Warmup
{
    /// <summary>
    /// Plays level <paramref name="level"/> of <paramref name="source"/> briefly and returns the number of
    /// blocks it tapped. Give it a source of its own (a level source may keep what it built last), and
    /// call it on a thread of its own or before the real game is made.
    /// </summary>
    public static int Run(ILevelSource source, int level, int screenWidth = 1280, int screenHeight = 720)
    {
        ArgumentNullException.ThrowIfNull(source);
        var game = new Game();
        game.Log.Sink = null;
        game.Screen.Width = screenWidth;
        game.Screen.Height = screenHeight;
        game.Scenes.Source = source;
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.RunFrames(2);

        // One tap on the first block of each clickable kind that can be pressed on screen.
        var objects = new List<GameObject>();
        game.Scene.AllObjects(objects, ObjectFilter.ActiveOnly);
        var kinds = new HashSet<Type>();
        foreach (var o in objects)
        {
            if (kinds.Count >= 4) break;
            Type? kind = null;
            foreach (var c in o.Components)
                if (c is IClickable && !kinds.Contains(c.GetType())) { kind = c.GetType(); break; }
            if (kind is null || !ScriptPlayer.TryScreenPointOf(game, o, out var p)) continue;
            kinds.Add(kind);
            Send(game, runner, TouchPhase.Began, p);
            Send(game, runner, TouchPhase.Ended, p);
            runner.RunFrames(45);
        }

        // A drag across the middle turns the world.
        var from = new Vector2(screenWidth * 0.5f, screenHeight * 0.35f);
        Send(game, runner, TouchPhase.Began, from);
        Send(game, runner, TouchPhase.Moved, from + new Vector2(40, 0));
        Send(game, runner, TouchPhase.Moved, from + new Vector2(80, 0));
        Send(game, runner, TouchPhase.Ended, from + new Vector2(80, 0));
        runner.RunFrames(45);

        foreach (var key in new[] { Key.Space, Key.Left, Key.Right })
        {
            game.Input.PressKey(key);
            runner.Frame();
            game.Input.ReleaseKey(key);
            runner.RunFrames(45);
        }
        game.Input.PressFire2();
        runner.RunFrames(20);
        game.Input.PressFire2();
        runner.RunFrames(20);
        // Z takes the last move back: what puts a kept state back is compiled here, not at the first undo.
        game.Input.PressKey(Key.Z);
        runner.Frame();
        game.Input.ReleaseKey(Key.Z);
        runner.RunFrames(2);
        // A hint copies the running game on the game thread: the copy's per-type plans are made here instead.
        GameFork.Copy(game);
        return kinds.Count;
    }

    private static void Send(Game game, GameRunner runner, TouchPhase phase, Vector2 at)
    {
        game.Input.SetTouch(phase, at);
        runner.Frame();
    }
}
