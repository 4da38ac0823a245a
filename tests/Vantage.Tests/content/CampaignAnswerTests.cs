using Vantage.Flow;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Tests.Content;

/// <summary>
/// Every tap in the campaign is answered, as a player's press in the level finds it: a mechanism with a
/// sound of its own, a tap that gives the rabbit no way with the same cue as the cat's unreachable block.
/// </summary>
public class CampaignAnswerTests
{
    private static (Game game, GameRunner runner, RecordingSound sound) Start(string levelName)
    {
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        int level = Enumerable.Range(0, lib.Count).First(i => lib.PathOf(i).EndsWith(levelName + ".json", StringComparison.Ordinal));
        var sound = new RecordingSound();
        var game = new Game(sound) { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        return (game, new GameRunner(game), sound);
    }

    public static TheoryData<string, string, string> Mechanisms() => new()
    {
        { "rabbit-2", "dial", "dial" },
        { "mirror-1", "mirror", "crown" },
        { "light-2", "mirror-z", "crown" },
        { "light-1", "lamp/lantern", "lamp" },
        { "light-2", "torch", "lamp" },
        { "water-1", "valve", "lever" },
    };

    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void A_tap_on_a_mechanism_plays_its_own_sound(string level, string id, string clip)
    {
        var (_, runner, sound) = Start(level);
        runner.Play(PlayScript.Parse($"0.5 tap {id}"));
        runner.RunSeconds(0.6);
        Assert.Empty(runner.Player!.Problems);
        var row = SoundTable.Find(clip)!;
        Assert.Equal(new[] { (clip, row.Volume) }, sound.OneShots.Where(s => s.Clip == clip).Select(s => (s.Clip, s.Volume)));
        // Its own answer, not a block's click or the no-way knock.
        Assert.Equal(0, sound.Count("click") + sound.Count("noPath"));
    }

    [Fact]
    public void The_water_washes_once_it_moves_and_not_before()
    {
        var (_, runner, sound) = Start("water-1");
        runner.Play(PlayScript.Parse("0.5 tap valve"));
        runner.RunSeconds(1.0);
        Assert.Equal((1, 0), (sound.Count("lever"), sound.Count("water")));
        // The water follows the lever three quarters of a second later.
        runner.RunSeconds(0.4);
        Assert.Equal(1, sound.Count("water"));
        Assert.Equal(SoundTable.Water.Volume, sound.OneShots.Single(s => s.Clip == "water").Volume);
    }

    public static TheoryData<string, string, double, string> RabbitGoesNowhere() => new()
    {
        // A cube of another area, before any way there is open.
        { "rabbit-1", "", 0.5, "c1" },
        // The torch has started to turn onto the bridge; the bridge opens when it stands.
        { "light-2", "0.5 tap torch", 0.55, "z1" },
        // The flower's cube, before its road is solid.
        { "light-2", "", 0.5, "g" },
        // The water has risen over the rabbit's road; the raft floats out of reach.
        { "water-1", "0.5 tap valve", 8.0, "h0" },
    };

    [Theory]
    [MemberData(nameof(RabbitGoesNowhere))]
    public void A_tap_that_gives_the_rabbit_no_way_gets_the_no_way_cue(string level, string before, double at, string tapped)
    {
        var (game, runner, sound) = Start(level);
        runner.Play(PlayScript.Parse(before + "\n" + at.ToString(System.Globalization.CultureInfo.InvariantCulture) + " tap " + tapped));
        runner.RunSeconds(at - 0.03);
        var rabbit = game.Scene.FindFirst<Rabbit>()!;
        var target = rabbit.targetCube;
        var objects = new List<GameObject>();
        game.Scene.AllObjects(objects);
        Assert.False(objects.Single(o => o.id == tapped).GetComponent<SingleCube>()!.working);
        int clicks = sound.Count("click");

        runner.RunSeconds(0.2);
        Assert.Empty(runner.Player!.Problems);
        Assert.Same(target, rabbit.targetCube);
        Assert.Equal((clicks + 1, 1, 1), (sound.Count("click"), sound.Count("noPath"), game.Scene.FindFirst<ClickManager>()!.NoPathCues));
    }

    // The keys that do what a button of the interface does click as the button does, quietly.
    [Theory]
    [InlineData(Key.H)]
    [InlineData(Key.R)]
    [InlineData(Key.Escape)]
    [InlineData(Key.M)]
    public void A_key_for_the_hint_the_reload_or_the_menu_gives_a_quiet_click(Key key)
    {
        var (game, runner, sound) = Start("walk-1");
        runner.RunSeconds(1.0);
        game.Input.PressKey(key);
        runner.Frame();
        game.Input.ReleaseKey(key);
        runner.Frame();
        var clicks = sound.OneShots.Where(s => s.Clip == "uiClick").ToList();
        Assert.Single(clicks);
        Assert.True(clicks[0].Volume > 0f && clicks[0].Volume < SoundTable.Click.Volume);
    }
}
