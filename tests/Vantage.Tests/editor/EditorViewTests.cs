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
        g.Screen.Width = w;
        g.Screen.Height = h;
        void Steps(int n) { for (int i = 0; i < n; i++) s.Step(FixedStepLoop.StepSeconds); }
        void Touch(Vector2 p) { g.Input.SetTouch(TouchPhase.Began, p); Steps(1); g.Input.SetTouch(TouchPhase.Ended, p); Steps(40); }
        Steps(5);
        Touch(g.MainCamera!.WorldToScreenPoint(new Vector3(0, -0.5f, 0), w, h));
        // Each new block against the last one's face toward the bottom right of the screen, selected
        // as it is placed, so the inspector stays open over the right of the view.
        for (int i = 1; i <= 9; i++)
        {
            Assert.True(ScriptPlayer.TryScreenPointOfFace(g, g.Scene.FindById("b" + i)!, "-z", out var face), $"b{i}'s face is out of sight");
            Touch(face);
        }
        Steps(60);
        Assert.Equal("b10", s.Controller.Selected);
        float inspectorLeft = w - EditorScreen.InspectorReach * g.Screen.UiScale;
        for (int i = 1; i <= 10; i++)
        {
            Assert.True(ScriptPlayer.TryScreenPointOf(g, g.Scene.FindById("b" + i)!, out var p), $"b{i} is not on screen");
            Assert.True(p.X > 0 && p.X < inspectorLeft && p.Y > 0 && p.Y < h, $"b{i} at {p} lies under the inspector (from x {inspectorLeft}) or off the screen");
        }
    }
}
