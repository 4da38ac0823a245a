/*
 * Checks where a press goes: to an interface element, to a block in the world, or through a
 * see-through effect to the block behind it. World sets up a camera on the z axis and Add puts
 * clickable blocks in front of it, so a tap at Centre meets them in order of depth. Touches are
 * set on the game's input and take effect when a frame runs, while ClickAt and the lookups answer
 * at once. The last test measures the same paths for allocations.
 */
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Core.Input;

public class PointerDispatchTests
{
    public sealed class Block : Behaviour, IClickable
    {
        [NotInLevel] public int clicks;
        public void OnClick() => clicks++;
    }

    /// <summary>
    /// The middle of a 1280 by 720 screen, where the camera's axis and all blocks made by Add lie.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    // The camera looks along +z at the screen centre; blocks stand on that line at the given depths.
    private static Game World()
    {
        var game = new Game { RethrowExceptions = true };
        var cam = game.Scene.CreateObject("cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 0, -10);
        return game;
    }

    private static GameObject Add(Game game, string id, float z, int layer)
    {
        var o = game.Scene.CreateObject(id);
        o.id = id;
        o.layer = layer;
        o.transform.Position = new Vector3(0, 0, z);
        // A tap needs both: the collider for the ray to hit and the clickable behaviour to answer.
        o.AddComponent<BoxCollider>();
        o.AddComponent<Block>();
        return o;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(29)]
    [InlineData(31)]
    public void A_tap_goes_through_a_see_through_effect_to_the_block_behind_on_any_other_layer(int blockLayer)
    {
        var game = World();
        var effect = Add(game, "water", 0, Layers.SeeThrough);
        // Wide and thin, 10 units from the camera with the block at 13, so a ray that did not skip
        // the effect's layer would stop at it.
        effect.transform.LocalScale = new Vector3(20, 20, 0.1f);
        var block = Add(game, "block", 3, blockLayer);

        Assert.Same(block, game.Pointer.ClickAt(Centre));
        Assert.Equal((0, 1), (effect.GetComponent<Block>()!.clicks, block.GetComponent<Block>()!.clicks));

        // A play script's tap aims through it too.
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Parse("0 tap block"));
        runner.RunFrames(3);
        Assert.Empty(runner.Player!.Problems);
        // One click from ClickAt and one from the script.
        Assert.Equal(2, block.GetComponent<Block>()!.clicks);

        // Rays that look for the effect by its layer still find it.
        Assert.True(game.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit, 100f, LayerMask.Of(Layers.SeeThrough)));
        Assert.Same(effect, hit.gameObject);
        Assert.False(Layers.Clickable.Contains(Layers.SeeThrough));
    }

    [Fact]
    public void A_touch_that_began_on_the_interface_stays_marked_until_it_ends()
    {
        var game = World();
        Add(game, "block", 3, 0);
        var canvas = game.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = game.Scene.CreateObject("panel", canvas.transform);
        // The first touch lands on the panel's own position; Centre, where the touch goes next, is
        // far outside its 100 by 100 size.
        panel.transform.Position = new Vector3(100, 100, 0);
        panel.AddComponent<UIRect>().size = new Vector2(100, 100);
        var runner = new GameRunner(game);
        var p = game.Pointer;

        game.Input.SetTouch(TouchPhase.Began, new Vector2(100, 100));
        runner.Frame();
        Assert.Equal((true, true), (p.PressHitInterface, p.TouchBeganOnInterface));
        // Moving off the panel, the touch is still the interface's; the press was this frame's only.
        game.Input.SetTouch(TouchPhase.Moved, Centre);
        runner.Frame();
        Assert.Equal((false, true), (p.PressHitInterface, p.TouchBeganOnInterface));
        game.Input.SetTouch(TouchPhase.Ended, Centre);
        runner.Frame();
        // The mark outlasts the frame in which the touch ends, so code that handles the release
        // can still tell whose touch it was; the next frame clears it.
        Assert.True(p.TouchBeganOnInterface);
        runner.Frame();
        Assert.False(p.TouchBeganOnInterface);

        // A touch that begins on the world is the world's.
        game.Input.SetTouch(TouchPhase.Began, Centre);
        runner.Frame();
        Assert.Equal((false, false), (p.PressHitInterface, p.TouchBeganOnInterface));
        // Exactly one click: the earlier touch moved to the block and ended over it without
        // clicking it.
        Assert.Equal(1, game.Scene.FindById("block")!.GetComponent<Block>()!.clicks);
    }

    [Fact]
    public void Hidden_interface_elements_take_no_press()
    {
        var game = World();
        var block = Add(game, "block", 3, 0).GetComponent<Block>()!;
        // The panel covers Centre, in front of the block, so whether it is shown decides which of
        // the two gets the press.
        var panel = SceneParts.AddMenuPanel(game.Scene, Centre, new Vector2(300, 300), new Vector2(100, 100), out var presses);
        var runner = new GameRunner(game);

        panel.SetActive(false);
        Assert.Null(game.Pointer.InterfaceButtonAt(Centre));
        Assert.False(game.Pointer.InterfaceRectAt(Centre));
        game.Input.SetTouch(TouchPhase.Began, Centre);
        runner.Frame();
        // With the panel hidden the same touch falls through to the block.
        Assert.Equal((0, 1), (presses(), block.clicks));

        panel.SetActive(true);
        game.Input.SetTouch(TouchPhase.Began, Centre);
        runner.Frame();
        game.Input.SetTouch(TouchPhase.Ended, Centre);
        runner.Frame();
        // Once the panel is shown its button takes the press, and the block's count stays at 1
        // from before.
        Assert.Equal((1, 1), (presses(), block.clicks));
    }

    [Fact]
    public void Presses_and_the_lookups_behind_them_allocate_nothing() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var game = World();
        // Every third block, the nearest included, is see-through, so the ray has to pass b0 at
        // depth 3 to reach b1 at 4.
        for (int i = 0; i < 50; i++) Add(game, "b" + i, 3 + i, i % 3 == 0 ? Layers.SeeThrough : 0);
        var canvas = game.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var b = game.Scene.CreateObject("button" + i, canvas.transform);
            b.transform.Position = new Vector3(60 + 110 * i, 60, 0);
            b.AddComponent<UIRect>();
            b.AddComponent<UIButton>();
        }
        // Reused in each frame, so its storage grows during the warm-up and not while measuring.
        var cams = new List<Camera>();
        // Frames go in fours: press on the first button, end, press on the world, end.
        void Frame(int k)
        {
            // A press every other frame, on a button or on the world by turns.
            if (k % 2 == 0) game.Input.SetTouch(TouchPhase.Began, k % 4 == 0 ? new Vector2(60, 60) : Centre);
            else game.Input.SetTouch(TouchPhase.Ended, Centre);
            game.Step(1f / 60f);
            game.Input.EndFrame();
            cams.Clear();
            game.Scene.FindAll(cams);
            _ = game.Scene.FindFirst<Block>();
            _ = game.MainCamera;
        }
        // Twenty frames let reused storage reach its size; the forty measured ones then hold ten
        // presses of each kind.
        for (int k = 0; k < 20; k++) Frame(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 40; k++) Frame(k);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }));
}
