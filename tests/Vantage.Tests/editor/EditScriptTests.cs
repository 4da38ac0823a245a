using System.Globalization;
using System.Numerics;
using Vantage.Desktop;
using Vantage.Editor;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

/// <summary>Levels built from nothing by editing scripts, through <c>vantage edit FILE --script S</c>.</summary>
public sealed class EditScriptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-edit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Where a cell of the floor is on the screen of a new level's view (it holds still while the level is built).</summary>
    private static string FloorTouch(float x, float z, bool rabbit = false)
    {
        var doc = EditorDocument.New(Path.Combine(Path.GetTempPath(), "probe.json"), RepoContent.Dir, rabbit ? LevelKind.Rabbit : LevelKind.Cat, "Probe");
        var session = new EditorSession(doc, null);
        var cam = session.Editor.MainCamera!;
        var p = cam.WorldToScreenPoint(new Vector3(x, -0.5f, z), session.Editor.Screen.Width, session.Editor.Screen.Height);
        return string.Create(CultureInfo.InvariantCulture, $"touch {p.X:0.#} {p.Y:0.#}");
    }

    private (int Code, string Out, string Err) Edit(string file, string script, params string[] more)
    {
        var scriptFile = Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + ".edit");
        File.WriteAllText(scriptFile, script);
        var o = new StringWriter();
        var e = new StringWriter();
        var args = new List<string> { "edit", file, "--script", scriptFile };
        args.AddRange(more);
        int code = Commands.Execute(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string Lines(params string[] steps)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < steps.Length; i++) sb.Append(string.Create(CultureInfo.InvariantCulture, $"{0.1 * (i + 1):0.0#} {steps[i]}\n"));
        return sb.ToString();
    }

    // A saved level: it loads and passes check, its bytes survive a load and a save, and its par is the solver's.
    private static void Proven(string file, int par)
    {
        var bytes = File.ReadAllBytes(file);
        var doc = LevelLibrary.LoadFile(file);
        Assert.Equal(par, doc.Par);
        var reopened = EditorDocument.Open(file, RepoContent.Dir);
        Assert.Null(reopened.Edit(_ => { }));
        var copy = file + ".again.json";
        File.Copy(file, copy);
        EditorDocument.Open(copy, RepoContent.Dir).Save();
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes), reopened.Text);

        var o = new StringWriter();
        Assert.Equal(0, Commands.Execute(new[] { "check", file }, o, new StringWriter()));
        Assert.Contains(": ok", o.ToString());
        o = new StringWriter();
        Assert.Equal(0, Commands.Execute(new[] { "solve", "--file", file }, o, new StringWriter()));
        var solution = Path.Combine(Path.GetDirectoryName(file)!, "solution.txt");
        File.WriteAllText(solution, o.ToString());
        Assert.Equal(par, PlayScript.Load(solution).Steps.Count);
        Assert.Equal(0, Commands.Execute(new[] { "run", "--file", file, "--script", solution, "--max-seconds", "60" }, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_cat_level_with_a_join_only_the_picture_makes_is_built_checked_and_saved_from_an_empty_file()
    {
        var file = Path.Combine(dir, "stairs.json");
        // Ground b1..b3, then a block raised one cell along the line of sight beside b3's picture, a
        // second on from it, the cat, the flower up there, and a gear.
        var script = Lines(
            FloorTouch(0, 0), "tap b1 -x", "tap b2 -x", FloorTouch(-4, -1), "key shift+PageUp", "tap b4 -z",
            "key Digit4", "tap b1 top", "key Digit3", "tap b5 top", "key Digit5", "tap b2 top", "key C", "key ctrl+S");
        var (code, output, err) = Edit(file, script);
        Assert.True(code == 0, err + output);
        Assert.Contains("check: Solvable in 1", output);
        Assert.Contains("saved " + file, output);
        var doc = LevelLibrary.LoadFile(file);
        var game = new Game();
        doc.BuildForEditing(game.Scene);
        Assert.Equal(new Vector3(-4, EditorActions.SightStep, -1), game.Scene.FindById("b4")!.transform.Position);
        Proven(file, 1);
    }

    [Fact]
    public void A_rabbit_level_with_a_bridge_that_opens_in_a_turned_view_is_built_checked_and_saved_from_an_empty_file()
    {
        var file = Path.Combine(dir, "ferry.json");
        // Road A: r1 r2 r3 along -x; road B: r4 r5 away from it. The bridge joins A's end and B's start
        // while the world is turned a quarter, so the rabbit needs the turn: par 2.
        var script = Lines(
            "key Digit8", FloorTouch(0, 0, rabbit: true), "tap r1 -x", "tap r2 -x", FloorTouch(0, -3, rabbit: true), "tap r4 -x",
            "key Digit4", "tap r1 top", "key Digit3", "tap r5 top",
            "key Digit8", "key Digit8", "key E") + "1.6 tap r3\n1.7 tap r4\n1.8 key Q\n2.5 key C\n2.6 key ctrl+S\n";
        var (code, output, err) = Edit(file, script, "--rabbit");
        Assert.True(code == 0, err + output);
        Assert.Contains("check: Solvable in 2", output);
        var doc = LevelLibrary.LoadFile(file);
        var game = new Game();
        doc.BuildForEditing(game.Scene);
        var a = game.Scene.FindById("A")!.GetComponent<Vantage.Roads.Area>()!;
        Assert.Equal(new[] { "r1", "r2", "r3" }, a.groundList.Select(c => c.gameObject.id));
        Assert.Single(a.targetAreas);
        Assert.Equal(new[] { "r1", "r2", "r3", "r4", "r5" }, a.targetAreas[0].road.Select(c => c.gameObject.id));
        Proven(file, 2);
    }
}
