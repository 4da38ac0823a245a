/*
 * Loads two small levels from a temporary content folder and checks what a level's Chapter
 * component does to colours and music. Content copies the game's real templates and chapter
 * styles, so most expected colours are read from the loaded style, while the literal ones must
 * agree with the template files. Both tests load level 0, in the harbour chapter, and then level
 * 1, in none, within one Game, so a colour or track left over from the first level would show in
 * the second.
 */
using Vantage.Flow;
using Vantage.Roads;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Flow;

/// <summary>A level names its chapter: the chapter's look and music come with it, and a level without one keeps the game's own.</summary>
public class ChapterTests
{
    // Two small cat levels on the game's own templates: the first in the harbour chapter, the second in none.
    private static TempContent Content()
    {
        var c = new TempContent();
        // GetFiles does not descend into subfolders, so just the files directly in these three
        // folders are copied.
        foreach (var dir in new[] { "templates", "chapters", "abilities" })
            foreach (var f in Directory.GetFiles(Path.Combine(RepoContent.Dir, dir)))
                c.Write(Path.Combine(dir, Path.GetFileName(f)), File.ReadAllText(f));
        // The order here fixes the indices used below: LoadNow(0) is a.json with the chapter,
        // LoadNow(1) is b.json without.
        c.Write("order.json", "{ \"scenes\": [\"a.json\", \"b.json\"] }\n");
        // The fragment ends in a comma because Level puts it in front of the loader object; an
        // empty fragment leaves the list valid too.
        c.Write("a.json", Level("{ \"id\": \"chapter\", \"components\": { \"Chapter\": { \"style\": \"chapters/harbour\" } } },"));
        c.Write("b.json", Level(""));
        return c;
    }

    /// <summary>
    /// The objects cover the tone cases: a0 and the wall take their tones from the templates, a1
    /// clears its tone and sets a colour, and a2 uses the fragile template. The camera has backdrop
    /// colours of its own, so that the chapter's can be told from the file's.
    /// </summary>
    private static string Level(string chapter) => "{ \"objects\": [\n" + chapter + """
        { "id": "loader", "template": "loader" },
        { "id": "rig", "template": "rig", "children": [ { "id": "camera", "tag": "MainCamera", "position": [-10, 14.14, -10], "rotation": [45, 45, 0], "components": { "Camera": { "backgroundTop": "#102030", "backgroundBottom": "#203040" } } } ] },
        { "id": "stage", "template": "stage" },
        { "id": "roads", "template": "roads" },
        { "id": "a0", "template": "tile", "position": [0, 0, 0] },
        { "id": "a1", "template": "tile", "position": [1, 0, 0], "components": { "MeshRenderer": { "material": { "color": "#123456", "tone": "" } } } },
        { "id": "a2", "template": "fragile", "position": [2, 0, 0] },
        { "id": "wall", "template": "block", "position": [2, 0, 1] },
        { "id": "cat", "template": "cat", "position": [0, 0.5, 0] },
        { "id": "goal", "template": "goal", "position": [2, 1, 0] }
        ] }
        """;

    /// <summary>
    /// Throws on a mistyped colour, so that a bad expectation is not compared as a default value.
    /// </summary>
    private static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    private static Colour ColourOf(Game game, string id) => game.Scene.FindById(id)!.GetComponent<MeshRenderer>()!.material.color;

    [Fact]
    public void A_chapter_colours_the_backdrop_the_light_the_toned_materials_and_the_roads()
    {
        using var content = Content();
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = LevelLibrary.Open(content.Dir);
        game.Scenes.LoadNow(0);
        // Expected values come from the style itself, so recolouring the harbour chapter does not
        // break these checks.
        var style = game.Scene.FindFirst<Chapter>()!.style!;
        var cam = game.MainCamera!;
        Assert.Equal(style.backgroundTop, cam.backgroundTop);
        Assert.Equal(style.backgroundBottom, cam.backgroundBottom);
        Assert.Equal(style.lightTint, cam.lightTint);
        Assert.Equal(style.shadeTint, cam.shadeTint);
        Assert.Equal(style.faceLight, cam.faceLight);
        Assert.Equal(style.tones["ground"], ColourOf(game, "a0"));
        Assert.Equal(style.tones["stone"], ColourOf(game, "wall"));
        // A material that keeps no tone, or names one the style does not give, keeps its own colour.
        Assert.Equal(Hex("#123456"), ColourOf(game, "a1"));
        // Guards the next check: if the style gained a "fragile" tone, a2 would no longer show the
        // colour written below.
        Assert.False(style.tones.ContainsKey("fragile"));
        Assert.Equal(Hex("#ecc894"), ColourOf(game, "a2"));
        var roads = game.Scene.FindFirst<RoadManager>()!;
        Assert.Equal(style.tones[Chapter.RoadLitTone], roads.workingCubeColor);
        Assert.Equal(style.tones[Chapter.RoadUnlitTone], roads.notWorkingCubeColor);

        // The next level has no chapter: its file's own look, as before chapters.
        game.Scenes.LoadNow(1);
        // The camera belongs to the level, so it is looked up again after the load.
        cam = game.MainCamera!;
        Assert.Equal(Hex("#102030"), cam.backgroundTop);
        Assert.Equal(Camera.DefaultFaceLight, cam.faceLight);
        Assert.Equal(Colour.White, cam.lightTint);
        // The same two ids as in the first level, now in their templates' own colours: a chapter's
        // tones must not stick to anything the next level reuses.
        Assert.Equal(Hex("#f3d9c8"), ColourOf(game, "a0"));
        Assert.Equal(Hex("#f4c2cc"), ColourOf(game, "wall"));
    }

    [Fact]
    public void The_first_track_is_the_chapters_variant_and_fades_back_to_the_games_own_on_a_level_of_no_chapter()
    {
        using var content = Content();
        var sound = new RecordingSound();
        var game = new Game(sound) { RethrowExceptions = true };
        game.Scenes.Source = LevelLibrary.Open(content.Dir);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.RunFrames(2);
        // This reference is used again after each later load, so the AudioManager has to outlive a
        // change of level.
        var audio = game.Scene.FindFirst<AudioManager>()!;
        Assert.Equal("bgm-harbour", audio.FirstTrack?.Name);
        Assert.Equal("start bgm-harbour", sound.MusicEvents[^1]);
        Assert.Single(sound.Playing);

        game.Scenes.LoadNow(1);
        runner.RunFrames(2);
        Assert.Equal("bgm1", audio.FirstTrack?.Name);
        // The order matters: the old track stops before the new one starts, and one track is left
        // playing.
        Assert.Equal(new[] { "stop bgm-harbour", "start bgm1" }, sound.MusicEvents.TakeLast(2));
        Assert.Single(sound.Playing);

        // Music switched off stays off through a change of chapter, and comes back in the chapter's variant.
        audio.ChangeBGMButtonClick();
        // Two presses are needed: the first goes from track one to track two, the second to off.
        // The press after the reload then comes round to track one, by now the harbour variant.
        audio.ChangeBGMButtonClick();
        Assert.Empty(sound.Playing);
        game.Scenes.LoadNow(0);
        runner.RunFrames(2);
        Assert.Empty(sound.Playing);
        audio.ChangeBGMButtonClick();
        Assert.Equal("start bgm-harbour", sound.MusicEvents[^1]);
    }
}
