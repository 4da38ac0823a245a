using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.View;

namespace Vantage.Tests.View;

/// <summary>World turns and camera-state changes on the campaign's own cat levels, with the real cat, grid and sound manager.</summary>
public class CamRootOnCatLevelTests
{
    private sealed class Level
    {
        // By name: the campaign's order may change.
        public Level(string name)
        {
            Game = new Game { RethrowExceptions = true };
            var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
            Game.Scenes.Source = lib;
            int index = Enumerable.Range(0, lib.Count).Single(i => lib.NameOf(i) == name);
            Game.Scenes.LoadNow(index);
            Runner = new GameRunner(Game);
            Sound = (RecordingSound)Game.Sound;
            Runner.Frame();
        }

        public Game Game { get; }
        public GameRunner Runner { get; }
        public RecordingSound Sound { get; }
        public Scene Scene => Game.Scene;
        public CamRoot Root => Scene.FindFirst<CamRoot>()!;
        public SuperCat Cat => Scene.FindFirst<SuperCat>()!;
        public Grid Grid => Scene.FindFirst<Grid>()!;
        public AudioManager Audio => Scene.FindFirst<AudioManager>()!;
        public GameObject Block(string id) => Scene.FindById(id)!;

        public void Tap(string id)
        {
            Assert.True(ScriptPlayer.TryScreenPointOf(Game, Block(id), out var p), $"block {id} cannot be pressed");
            Game.Input.SetTouch(TouchPhase.Began, p);
            Runner.Frame();
            Game.Input.SetTouch(TouchPhase.Ended, p);
            Runner.Frame();
        }

        // Where every block of the level lies in the grid: the rebuild is the only step that changes it.
        public string Projection()
        {
            var sb = new System.Text.StringBuilder();
            foreach (var n in Scene.FindAll<PathNode>()) sb.Append(n.gameObject.id).Append(':').Append(n.X).Append(',').Append(n.Z).Append(' ');
            return sb.ToString();
        }
    }

    private static readonly Vector3 AudioAt = new(7, 1, 0);

    // A press that hits no block, so the swipe sends the cat nowhere by itself.
    private static Vector2 EmptySpot(Level l)
    {
        var p = new Vector2(20, 20);
        var ray = l.Game.MainCamera!.ScreenPointToRay(p, l.Game.Screen.Width, l.Game.Screen.Height);
        Assert.False(l.Game.Physics.Raycast(ray, out _), "the swipe's start point lies on a block");
        return p;
    }

    [Theory]
    [InlineData(60f, "turnLeft")]
    [InlineData(-60f, "turnRight")]
    [InlineData(0f, null)]
    public void A_turn_stops_the_walking_cat_plays_its_sound_and_rebuilds_the_grid_after_six_tenths(float dx, string? clip)
    {
        var l = new Level("turn-1"); // "Turn": a row on the ground and islands that turns join to it
        l.Audio.transform.Position = AudioAt;
        var start = l.Cat.transform.Position;
        l.Tap("s2");
        l.Runner.RunFrames(20);
        Assert.True(Vector3.Distance(start, l.Cat.transform.Position) > 0.3f, "the cat is not walking");

        var from = EmptySpot(l);
        l.Game.Input.SetTouch(TouchPhase.Began, from);
        l.Runner.Frame();
        string before = l.Projection();
        l.Game.Input.SetTouch(TouchPhase.Moved, from + new Vector2(dx, 0));
        l.Runner.Frame();
        long turnFrame = l.Game.Time.FrameCount;
        var groundAtTurn = l.Cat.groundCube!;
        var standsAt = l.Cat.transform.Position;
        l.Game.Input.SetTouch(TouchPhase.Ended, from + new Vector2(dx, 0));

        if (clip is null)
        {
            // Without a turn the same walk reaches the tapped block.
            l.Runner.RunSeconds(2);
            Assert.Equal(0, l.Root.TurnsStarted);
            Assert.Same(l.Block("s2"), l.Cat.groundCube);
            Assert.DoesNotContain(l.Sound.OneShots, s => s.Clip.StartsWith("turn", StringComparison.Ordinal));
            return;
        }

        var played = Assert.Single(l.Sound.OneShots, s => s.Clip.StartsWith("turn", StringComparison.Ordinal));
        Assert.Equal((clip, AudioAt, 1f, turnFrame), (played.Clip, played.Position, played.Volume, played.Frame));

        // The grid keeps the old picture until 0.6 s after the turn (36 frames), then takes the new one.
        for (int f = 1; f < 36; f++)
        {
            l.Runner.Frame();
            Assert.True(before == l.Projection(), $"grid rebuilt {f} frames after the turn");
        }
        l.Runner.Frame();
        Assert.NotEqual(before, l.Projection());

        // The cat was sent to the block it stood on when the turn began: a one-node walk, so it stops
        // where it was, short of the tapped block.
        l.Runner.RunSeconds(2);
        Assert.Same(groundAtTurn, l.Cat.groundCube);
        Assert.NotSame(l.Block("s2"), groundAtTurn);
        Assert.Single(l.Cat.path);
        Assert.True(Vector3.Distance(standsAt, l.Cat.transform.Position) < 1e-4f, $"the cat moved on from {standsAt} to {l.Cat.transform.Position}");
    }

    [Fact]
    public void A_camera_state_change_plays_the_gear_sound_and_rebuilds_the_grid_two_seconds_later()
    {
        var l = new Level("straight-1"); // "Straight ahead": the gear at the end of a spur unlocks the straight view
        l.Audio.transform.Position = AudioAt;
        l.Tap("y1");
        Assert.True(l.Runner.RunUntil(() => l.Root.thisCharacterAblity!.changeWorldAngle, 120), "the gear was not picked up");
        Assert.True(l.Runner.RunUntil(() => l.Cat.groundCube == l.Block("y1") && l.Cat.GridWalkFinished, 120));
        // Up onto the lookout pillar, which the corner view joins to the end of the path.
        l.Tap("x0");
        Assert.True(l.Runner.RunUntil(() => l.Cat.groundCube == l.Block("x0") && l.Cat.GridWalkFinished, 60 * 8), $"the cat stayed on {l.Cat.groundCube?.id}");
        l.Runner.RunSeconds(1); // past any quick-tap window

        string before = l.Projection();
        l.Game.Input.PressKey(Key.Space);
        l.Runner.Frame();
        long changeFrame = l.Game.Time.FrameCount;
        Assert.Equal(CamRoot.CamState.Forward, l.Root.thisCamState);
        var gear = Assert.Single(l.Sound.OneShots, s => s.Clip == "gear");
        Assert.Equal((AudioAt, 1f, changeFrame), (gear.Position, gear.Volume, gear.Frame));
        Assert.True(l.Root.EnableTurn);

        for (int f = 1; f < 120; f++)
        {
            l.Runner.Frame();
            Assert.True(before == l.Projection(), $"grid rebuilt {f} frames after the camera change");
        }
        l.Runner.Frame();
        Assert.NotEqual(before, l.Projection());
        var cam = l.Game.MainCamera!.transform;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), cam.LocalPosition) < 1e-4f);

        // The rebuilt grid is the straight view's: the far terrace is now joined to the lookout and the cat walks onto it.
        l.Tap("g0");
        Assert.True(l.Runner.RunUntil(() => l.Cat.groundCube == l.Block("g0"), 60 * 5), $"the cat stayed on {l.Cat.groundCube?.id}");
    }

    [Fact]
    public void A_click_on_the_rigs_controller_stops_the_walking_cat_without_turning()
    {
        var l = new Level("turn-1");
        var part = l.Scene.CreateObject("Controller", l.Root.transform);
        var controller = part.AddComponent<CamRootController>();
        var rigPose = l.Root.transform.Rotation;
        l.Tap("s2");
        l.Runner.RunFrames(20);

        controller.OnClick();
        var standsAt = l.Cat.transform.Position;
        Assert.False(l.Root.EnableTurn);
        l.Runner.RunSeconds(2);
        Assert.True(Vector3.Distance(standsAt, l.Cat.transform.Position) < 1e-4f, $"the cat moved on from {standsAt} to {l.Cat.transform.Position}");
        Assert.NotSame(l.Block("s2"), l.Cat.groundCube);
        Assert.Equal(rigPose, l.Root.transform.Rotation);
        Assert.Equal(0, l.Root.TurnsStarted);
        Assert.DoesNotContain(l.Sound.OneShots, s => s.Clip.StartsWith("turn", StringComparison.Ordinal) || s.Clip == "gear");
        Assert.True(l.Root.EnableTurn);
    }
}
