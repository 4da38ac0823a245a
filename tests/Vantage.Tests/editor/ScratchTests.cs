using System.Numerics;
using Vantage.Editor;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

public class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        var dir = Directory.CreateTempSubdirectory("ed").FullName;
        var doc = EditorDocument.New(Path.Combine(dir, "x.json"), RepoContent.Dir, LevelKind.Cat, "Test");
        var session = new EditorSession(doc, dir);
        var script = PlayScript.Parse("""
            0.1 touch 640 360
            0.3 tap b1 -x
            0.5 tap b2 -x
            0.7 key 4
            0.9 tap b1 top
            1.1 key 3
            1.3 tap b3 top
            1.5 key C
            2.0 key ctrl+S
            """);
        var problems = session.RunScript(script, 120);
        Console.WriteLine(string.Join("\n", problems));
        Console.WriteLine(session.Controller.Status);
        Console.WriteLine(doc.Text);
        Console.WriteLine(session.Controller.Report?.Line);
        Assert.Empty(problems);
    }
}
