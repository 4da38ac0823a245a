/*
 * Runs whole editor sessions headlessly, feeding touches and keys to a game and advancing it in
 * fixed steps. Input is only seen by the steps that follow it, so each press, release and wait is
 * a number of frames, and screen points are computed from the camera as it stands at that moment.
 * One test grows a row of blocks and checks that it stays clear of the inspector; the other plays
 * an edited level and compares the editor's state before and after.
 */
using System.Numerics;
using Vantage.Editor;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

/// <summary>The editor's view as the level grows under the designer's clicks.</summary>
public sealed class EditorViewTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-editor-view-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void A_level_grown_toward_the_inspector_stays_in_sight_beside_it(int w, int h)
    {
        var doc = EditorDocument.New(Path.Combine(dir, "row.json"), RepoContent.Dir, LevelKind.Cat, "Row");
        var s = new EditorSession(doc, dir);
        var g = s.Editor;
        // The screen size is set before the first step, so no frame runs at another size.
        g.Screen.Width = w;
        g.Screen.Height = h;
        void Steps(int n) { for (int i = 0; i < n; i++) s.Step(FixedStepLoop.StepSeconds); }
        // One frame separates press from release so that the tap is seen; the 40 after it give the
        // view time to move before the next point is computed.
        void Touch(Vector2 p) { g.Input.SetTouch(TouchPhase.Began, p); Steps(1); g.Input.SetTouch(TouchPhase.Ended, p); Steps(40); }
        Steps(5);
        Touch(g.MainCamera!.WorldToScreenPoint(new Vector3(0, -0.5f, 0), w, h));
        // Each new block against the last one's face toward the bottom right of the screen, selected
        // as it is placed, so the inspector stays open over the right of the view.
        for (int i = 1; i <= 9; i++)
        {
            // The face is located anew each round because the view may have shifted. Touching b1
            // to b9 yields b2 to b10.
            Assert.True(ScriptPlayer.TryScreenPointOfFace(g, g.Scene.FindById("b" + i)!, "-z", out var face), $"b{i}'s face is out of sight");
            Touch(face);
        }
        Steps(60);
        // Holds only if all nine touches placed a block, and shows that the last is still
        // selected.
        Assert.Equal("b10", s.Controller.Selected);
        // The inspector's reach is in interface units, so it is scaled to pixels before being
        // taken from the right edge.
        float inspectorLeft = w - EditorScreen.InspectorReach * g.Screen.UiScale;
        for (int i = 1; i <= 10; i++)
        {
            Assert.True(ScriptPlayer.TryScreenPointOf(g, g.Scene.FindById("b" + i)!, out var p), $"b{i} is not on screen");
            Assert.True(p.X > 0 && p.X < inspectorLeft && p.Y > 0 && p.Y < h, $"b{i} at {p} lies under the inspector (from x {inspectorLeft}) or off the screen");
        }
    }
}

public sealed class EditorPlayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-editor-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Play_is_a_real_game_with_its_undo_and_Esc_comes_back_to_the_editor_exactly_as_it_was()
    {
        var file = Path.Combine(dir, "walk-1.json");
        File.Copy(Path.Combine(RepoContent.Dir, "levels", "walk-1.json"), file);
        var s = new EditorSession(EditorDocument.Open(file, RepoContent.Dir), dir);
        void Steps(int n) { for (int i = 0; i < n; i++) s.Step(FixedStepLoop.StepSeconds); }
        Steps(5);
        var editor = s.Controller;
        // The edit, selection, tool and turn move the editor away from its starting state;
        // otherwise a return that merely reset everything could pass.
        Assert.True(editor.Edit(m => EditorActions.Move(m, "r2", new Vector3(0, 1, 0))));
        Steps(5);
        editor.Select("a1");
        editor.Choose("sand");
        editor.TurnWorld(Vector2.UnitX);
        // The turn has to be over before the snapshot, or the rotation would differ at the end for
        // that reason alone.
        Steps(90);
        var rig = s.Editor.Scene.FindFirst<Vantage.View.CamRoot>()!;
        var cam = s.Editor.MainCamera!;
        // Compared by exact value later. The rig and camera are held by reference, so they are
        // read again from the same objects after play.
        var before = (editor.Selected, editor.Tool.Id, rig.transform.Rotation, cam.viewOffset, cam.orthographicSize, s.Document.Text, s.Document.Version, s.Document.CanUndo);

        editor.Play();
        Assert.Equal(EditorSession.Mode.Play, s.Current);
        var play = s.PlayGame!;
        Steps(30);
        // A move in play, then its undo: the game's own, and nothing of it reaches the editor.
        Assert.True(ScriptPlayer.TryScreenPointOf(play, play.Scene.FindById("a2")!, out var p));
        play.Input.SetTouch(TouchPhase.Began, p);
        Steps(1);
        play.Input.SetTouch(TouchPhase.Ended, p);
        var history = play.Scene.FindFirst<Vantage.Flow.MoveHistory>()!;
        // Waits at most 600 frames for the move to be recorded, so a tap that does nothing fails
        // at the count below instead of hanging.
        int frames = 0;
        while (history.Moves == 0 && frames++ < 600) Steps(1);
        Steps(240);
        Assert.Equal(1, history.Moves);
        // Control goes down before Z and both are held for one frame, so that frame sees the full
        // shortcut.
        play.Input.PressKey(Key.LeftControl);
        play.Input.PressKey(Key.Z);
        Steps(1);
        play.Input.ReleaseKey(Key.Z);
        play.Input.ReleaseKey(Key.LeftControl);
        Steps(120);
        Assert.Equal(0, history.Moves);
        Assert.True(s.Escape());
        Steps(5);

        Assert.Equal(EditorSession.Mode.Edit, s.Current);
        Assert.Null(s.PlayGame);
        Assert.Equal(before, (editor.Selected, editor.Tool.Id, rig.transform.Rotation, cam.viewOffset, cam.orthographicSize, s.Document.Text, s.Document.Version, s.Document.CanUndo));
    }
}
