/*
 * Checks each chapter style file in the content folder for colour contrast and for its music. The
 * theories take their cases from the file names, turn each name into a loaded style through a
 * throwaway level, tint the colours with the chapter's light, and measure them as each kind of
 * colour vision sees them. The music test walks the same folder itself, because it compares the
 * chapters with one another.
 */
using Vantage.Desktop.Audio;
using Vantage.Flow;
using static Vantage.Tests.TestSupport.ColourVision;

namespace Vantage.Tests.Content;

/// <summary>Every chapter's style, as the game reads it: its colours stay readable for every kind of colour vision.</summary>
public class ChapterStyleTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory()!;

    public static TheoryData<string> Styles()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence on every machine, since the file
        // system promises none.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentDir, "chapters"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    // The tones of what the player walks, tapped or read as the way: the colour-blind palette's own
    // colours must stand apart from each of them.
    private static readonly string[] PlayTones = { "ground", "ground-2", "ground-3", "ground-4", "stone", "pillar", "mover", "ring", "mirror", Chapter.RoadLitTone, Chapter.RoadUnlitTone };

    /// <summary>
    /// Builds a one-object level whose Chapter names the style, so the style comes through the
    /// game's own loader rather than a parser of the test's. The GUID in the file name keeps
    /// parallel runs apart, and the file is deleted even when the build throws.
    /// </summary>
    private static ChapterStyle Load(string name)
    {
        var game = new Game { RethrowExceptions = true };
        string file = Path.Combine(Path.GetTempPath(), $"vantage-style-{name}-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, $"{{ \"objects\": [ {{ \"id\": \"c\", \"components\": {{ \"Chapter\": {{ \"style\": \"chapters/{name}\" }} }} }} ] }}\n");
        try { LevelLibrary.Open(ContentDir).Load(file).BuildShared(game.Scene); }
        finally { File.Delete(file); }
        return game.Scene.FindFirst<Chapter>()!.style!;
    }

    // What reaches the screen on a block's top: the colour under the chapter's light.
    private static Colour Lit(Colour c, ChapterStyle s) => new(c.r * s.lightTint.r, c.g * s.lightTint.g, c.b * s.lightTint.b, 1f);

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_colour_blind_palette_stands_apart_from_every_block_tone_for_every_vision(string name)
    {
        var s = Load(name);
        var swap = new PaletteSwap();
        var marks = new (string, Colour)[] { ("fragile", swap.fragileColor), ("gear", swap.gearColor), ("goal", swap.goalColor) };
        // Collects every pair that is too close, so one failure lists them all.
        var close = new List<string>();
        foreach (var tone in PlayTones)
        {
            // A style need not define every tone; a missing one is skipped.
            if (!s.tones.TryGetValue(tone, out var c)) continue;
            foreach (var (mark, m) in marks)
                foreach (var v in All)
                {
                    float d = Distance(Lit(m, s), Lit(c, s), v);
                    if (d < 12f) close.Add($"{mark} vs {tone} ({v}): {d:0.0}");
                }
        }
        Assert.True(close.Count == 0, $"{name}: " + string.Join("; ", close));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Lit_and_unlit_roads_differ_in_lightness_and_a_fragile_block_stands_out_from_the_ground(string name)
    {
        var s = Load(name);
        foreach (var v in All)
        {
            // The indexer throws when a style lacks either road tone, so both are required. The
            // difference is signed: lit 60 over unlit 52 fails with 8, and a lit road darker than
            // the unlit one fails too.
            float lit = Lab(Lit(s.tones[Chapter.RoadLitTone], s), v).L, unlit = Lab(Lit(s.tones[Chapter.RoadUnlitTone], s), v).L;
            Assert.True(lit - unlit >= 10f, $"{name} ({v}): lit road L {lit:0.0}, unlit {unlit:0.0}");
        }
        // The fragile block's own colour, or the chapter's for it, against the ground the player walks.
        var fragile = s.tones.TryGetValue("fragile", out var f) ? f : Colour.TryParseHex("#ecc894", out var own) ? own : default;
        // All four ground tones must exist here, and only normal vision is measured.
        foreach (var tone in new[] { "ground", "ground-2", "ground-3", "ground-4" })
        {
            float d = Distance(Lit(fragile, s), Lit(s.tones[tone], s), Vision.Normal);
            Assert.True(d >= 12f, $"{name}: fragile vs {tone} {d:0.0}");
        }
    }

    [Fact]
    public void Each_chapter_plays_a_track_of_its_own_that_the_game_makes()
    {
        var tracks = new List<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentDir, "chapters"), "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            var music = Load(name).music?.Name;
            Assert.True(music is not null && SoundSynth.IsMusic(music), $"{name} plays {music ?? "nothing"}");
            tracks.Add(music!);
        }
        // A shared track shrinks the distinct count: three chapters with two tracks give 3 against
        // 2.
        Assert.Equal(tracks.Count, tracks.Distinct().Count());
        Assert.DoesNotContain("bgm2", tracks);
    }
}
