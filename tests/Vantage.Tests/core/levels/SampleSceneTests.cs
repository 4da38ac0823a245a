/*
 * Loads the sample level from the fixtures and checks both what it builds and how it reacts to
 * input. LoadSample gives a test its own game and runner, so clicks, log lines and colours from
 * one test can't show up in another. The input tests feed a play script to the runner, step
 * frames, then read the result from SampleClicker's counter, the log, the material and the
 * transform.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Levels;

public class SampleSceneTests
{
    private static (Game game, GameRunner runner) LoadSample()
    {
        var game = new Game { RethrowExceptions = true };
        // The loader is handed SampleClicker's type along with the path, as the level puts that
        // component on its button.
        var doc = LevelLibrary.LoadFile(Path.Combine(RepoContent.Fixtures, "content", "sample.json"), typeof(SampleClicker));
        doc.Build(game.Scene);
        return (game, new GameRunner(game));
    }

    [Fact]
    public void The_sample_builds_its_camera_blocks_and_clicker()
    {
        // No frame is run here, so the checks see the scene just as Build left it.
        var (game, _) = LoadSample();
        var cam = game.MainCamera;
        Assert.NotNull(cam);
        Assert.Equal("MainCamera", cam!.gameObject.tag);
        Assert.True(cam.orthographic);
        // Looking down at 45 degrees.
        Assert.Equal(-MathF.Sqrt(0.5f), cam.transform.Forward.Y, 4);
        for (int i = 0; i < 4; i++)
        {
            var b = game.Scene.FindById("row" + i)!;
            // The row runs along x from -2 to 1: row0 is at (-2, 0, 0) and row3 at (1, 0, 0).
            Assert.Equal(new Vector3(-2 + i, 0, 0), b.transform.Position);
            Assert.Equal("block", b.GetComponent<MeshRenderer>()!.material.shader);
            Assert.NotNull(b.GetComponent<BoxCollider>());
            Assert.Equal("block", b.template);
        }
        var back = game.Scene.FindById("back2")!;
        Assert.Equal(new Vector3(-2, 0, 3), back.transform.Position);
        Colour.TryParseHex("#c6dbf4", out var blue);
        Assert.Equal(blue, back.GetComponent<MeshRenderer>()!.material.color);
        // Template copies do not share their material.
        Assert.NotSame(back.GetComponent<MeshRenderer>()!.material, game.Scene.FindById("row0")!.GetComponent<MeshRenderer>()!.material);
        Assert.NotNull(game.Scene.FindById("button")!.GetComponent<SampleClicker>());
    }

    [Fact]
    public void A_scripted_tap_goes_through_the_ray_cast_to_the_clicker()
    {
        var (game, runner) = LoadSample();
        // The level idles first, so the zero below shows that running frames alone doesn't click
        // the button.
        runner.RunFrames(100);
        var button = game.Scene.FindById("button")!;
        var clicker = button.GetComponent<SampleClicker>()!;
        var renderer = button.GetComponent<MeshRenderer>()!;
        Assert.Equal(0, clicker.clicks);

        runner.Play(PlayScript.Parse("0.1 tap button"));
        // The wait ends at the first click; the exact count after it would catch a tap that
        // clicked twice within that frame.
        runner.RunUntil(() => clicker.clicks > 0, 30);
        Assert.Equal(1, clicker.clicks);
        Assert.Empty(runner.Player!.Problems);
        Assert.Contains("clicked button", game.Log.Lines);
        Assert.Equal(clicker.clickedColor, renderer.material.color);
        // The click has started the shake, but its offset is checked after one more frame has
        // stepped it.
        runner.Frame();
        Assert.NotEqual(Vector3.Zero, button.transform.ShakePositionOffset);
        // The shake ends and leaves the block where it was.
        runner.RunSeconds(1);
        // One second outlasts the clicker's default shake of 0.4, so the offset must be back to
        // exactly zero, with no remainder left in the position.
        Assert.Equal(Vector3.Zero, button.transform.ShakePositionOffset);
        Assert.Equal(new Vector3(1, 0.75f, 0), button.transform.Position);
        // Neighbouring blocks did not react.
        Assert.DoesNotContain("clicked row1", game.Log.Lines);
    }

    [Fact]
    public void A_touch_beside_the_clicker_does_not_click_it()
    {
        var (game, runner) = LoadSample();
        // The same click counter as in the tap test must stay at zero when the touch is given as a
        // point away from the button.
        runner.Play(PlayScript.Parse("0 touch 5 5"));
        runner.RunFrames(10);
        Assert.Equal(0, game.Scene.FindById("button")!.GetComponent<SampleClicker>()!.clicks);
    }
}
