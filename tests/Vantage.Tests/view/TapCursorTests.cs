/*
 * Drives the block cursor through simulated pad, keyboard and mouse input, with the first level
 * from the content folder loaded. Most tests follow one rhythm: `Start` loads and settles the
 * level, an input is queued on `game.Input`, one `runner.Frame()` lets the scene react, and the
 * result is read from the cursor, the cat or the camera root. The last two tests look at how the
 * cursor gathers its targets: once by calling `Collect` directly, once by counting the physics box
 * tests behind a key press.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.View;

/// <summary>Playing the first level with a pad or the keyboard alone.</summary>
public class TapCursorTests
{
    /// <summary>
    /// Each call builds a separate game, so no state passes between tests. The cursor is looked up
    /// after 0.6 simulated seconds, once the level has had time to run its opening frames.
    /// </summary>
    private static (Game game, GameRunner runner, TapCursor cursor) Start()
    {
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.RunSeconds(0.6);
        return (game, runner, game.Scene.FindFirst<TapCursor>()!);
    }

    /// <summary>
    /// The point is half a unit up in the block's own space, so it follows the block's rotation and
    /// scale: the middle of the top face for a unit cube centred on its origin.
    /// </summary>
    private static Vector2 ScreenOf(Game game, GameObject o)
        => game.MainCamera!.WorldToScreenPoint(o.transform.TransformPoint(new Vector3(0, 0.5f, 0)), game.Screen.Width, game.Screen.Height);

    [Fact]
    public void The_pad_shows_the_cursor_on_the_cats_block_moves_it_that_way_and_taps()
    {
        var (game, runner, cursor) = Start();
        var cat = game.Scene.FindFirst<SuperCat>()!;
        game.Input.PressPad(PadButton.DpadRight);
        runner.Frame();
        Assert.True(cursor.Shown);
        Assert.Same(cat.groundCube, cursor.Selected);
        var ring = cursor.ring!.GetComponent<MeshRenderer>()!;
        Assert.True(ring.visible);

        // The first press only brought the cursor up on the cat's block. Its screen position is
        // taken now because the second press is the one that moves it, and "right" is judged in
        // pixels, not along a world axis.
        var from = ScreenOf(game, cursor.Selected!);
        game.Input.PressPad(PadButton.DpadRight);
        runner.Frame();
        var to = ScreenOf(game, cursor.Selected!);
        Assert.NotSame(cat.groundCube, cursor.Selected);
        Assert.True(to.X > from.X, $"moved from {from} to {to}");

        game.Input.PressPad(PadButton.A);
        runner.Frame();
        Assert.NotEmpty(cat.path);
        Assert.Same(cursor.Selected, cat.targetCube);

        // The mouse hides the ring again.
        game.Input.PointerPosition = new Vector2(5, 5);
        runner.Frame();
        Assert.False(ring.visible);
    }

    [Theory]
    [InlineData(false, true)]   // no gear yet: the arrow keys are free, they move the cursor
    [InlineData(true, false)]   // once the keys turn the world they do that instead
    public void Arrow_keys_move_the_cursor_only_while_they_do_not_turn_the_world(bool keysTurn, bool cursorMoves)
    {
        var (game, runner, cursor) = Start();
        var root = game.Scene.FindFirst<CamRoot>()!;
        // Replacing the whole ability object makes the flag under test decide the case, whatever
        // the level itself grants.
        root.thisCharacterAblity = new CharacterAbility { changeCameraYAngle = keysTurn };
        // Tab brings up a selection first, so the arrow key has a known block to move away from or
        // stay on.
        game.Input.PressKey(Key.Tab);
        runner.Frame();
        var first = cursor.Selected;
        Assert.NotNull(first);
        game.Input.PressKey(Key.Right);
        runner.Frame();
        Assert.Equal(cursorMoves, !ReferenceEquals(first, cursor.Selected));
        Assert.Equal(keysTurn ? 1 : 0, root.TurnsStarted);
    }

    [Fact]
    public void The_shoulders_turn_the_world_as_a_swipe_does_before_any_gear()
    {
        var (game, runner, _) = Start();
        var root = game.Scene.FindFirst<CamRoot>()!;
        root.thisCharacterAblity = new CharacterAbility();
        game.Input.PressPad(PadButton.RightShoulder);
        runner.Frame();
        Assert.Equal(1, root.TurnsStarted);
        Assert.Equal(new Vector3(0, 90, 0), root.LastTurnTarget);
        // Y switches the view only once the golden gear allows it.
        runner.RunSeconds(0.7);
        // The first Y press must leave the side view as it is. The flag is then set on the same
        // ability object, so the second press differs only in that.
        game.Input.PressPad(PadButton.Y);
        runner.Frame();
        Assert.Equal(CamRoot.CamState.Side, root.thisCamState);
        root.thisCharacterAblity.changeWorldAngle = true;
        game.Input.PressPad(PadButton.Y);
        runner.Frame();
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
    }

    [Fact]
    public void Start_opens_the_menu_and_the_cursor_keeps_still_meanwhile()
    {
        var (game, runner, cursor) = Start();
        game.Input.PressPad(PadButton.Start);
        runner.Frame();
        Assert.True(game.Scene.FindFirst<Vantage.Flow.MainCanvas>()!.showingLevelsPanel);
        // The cursor has not been shown yet in this test, so `Shown` staying false proves that
        // this press did not wake it behind the menu.
        game.Input.PressPad(PadButton.DpadRight);
        runner.Frame();
        Assert.False(cursor.Shown);
        game.Input.PressPad(PadButton.B);
        runner.Frame();
        Assert.False(game.Scene.FindFirst<Vantage.Flow.MainCanvas>()!.showingLevelsPanel);
    }

    public sealed class Tappable : Behaviour, IClickable
    {
        public void OnClick() { }
    }

    [Fact]
    public void A_see_through_effect_over_the_level_neither_hides_blocks_from_the_cursor_nor_becomes_one()
    {
        var (game, _, cursor) = Start();
        cursor.Collect();
        // Copied to a list so that the second `Collect` cannot alter the expected blocks if the
        // cursor refills the same collection.
        var blocks = cursor.Targets.ToList();
        Assert.NotEmpty(blocks);

        // A tappable sheet on the see-through layer between the camera and every block.
        var sheet = game.Scene.CreateObject("water");
        sheet.layer = Layers.SeeThrough;
        sheet.transform.Position = new Vector3(3, 4, 3);
        sheet.transform.LocalScale = new Vector3(40, 0.1f, 40);
        sheet.AddComponent<BoxCollider>();
        sheet.AddComponent<Tappable>();
        cursor.Collect();
        Assert.Equal(blocks, cursor.Targets);
    }

    [Fact]
    public void An_arrow_key_over_a_pile_of_copies_of_one_block_costs_in_proportion_to_the_pile()
    {
        // The cursor looks at every block through the camera; each look at a pile must not test the
        // whole pile again, or ten times the copies cost a hundred times the work.
        long Cost(int copies)
        {
            var repo = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
            var game = new Game { RethrowExceptions = true };
            game.Scenes.Source = new LambdaLevels(() => 1, _ => "pile", (_, scene) =>
            {
                // The real level comes first because it supplies the camera, cat and cursor; the
                // copies are then stacked at one position.
                repo.Build(0, scene);
                for (int i = 0; i < copies; i++)
                {
                    var o = scene.CreateObject("copy");
                    o.layer = 8;
                    o.transform.Position = new Vector3(6, 0, 6);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<Vantage.Grids.PathNode>();
                }
            });
            game.Scenes.LoadNow(0);
            var runner = new GameRunner(game);
            runner.RunSeconds(0.6);
            var cursor = game.Scene.FindFirst<TapCursor>()!;
            // Read after the settling time, so loading and the opening frames are left out and
            // only the key press frame is counted.
            long before = game.Physics.BoxTests;
            game.Input.PressKey(Key.Left);
            runner.Frame();
            Assert.True(cursor.Shown); // the key went to the cursor, which looked at every block
            Assert.True(cursor.Targets.Count >= 2);
            return game.Physics.BoxTests - before;
        }
        long small = Cost(1_000), large = Cost(10_000);
        // Ten times the copies should cost about ten times the tests, while a quadratic search
        // would cost about a hundred times. The limit of 20 separates the two, and counting tests
        // instead of time keeps machine speed out of it.
        Assert.True(large < small * 20, $"{small} box tests with 1,000 copies, {large} with 10,000");
    }
}
