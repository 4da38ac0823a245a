/*
 * Reads the version from the build properties beside the content folder, then expects the same
 * text from the --version command and from the first scene's "version" label after one frame.
 */
using System.Text.RegularExpressions;
using Vantage.Desktop;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

public class VersionTests
{
    [Fact]
    public void The_command_line_and_the_menu_show_the_projects_version_as_written()
    {
        var content = LevelLibrary.FindContentDirectory()!;
        string props = File.ReadAllText(Path.Combine(content, "..", "Directory.Build.props"));
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A failed match yields an empty group and no exception, so a missing Version element is
        // caught here.
        Assert.NotEqual("", version);

        var o = new StringWriter();
        Assert.Equal(0, Commands.Execute(new[] { "--version" }, o, new StringWriter()));
        // Trim drops the line end the command writes.
        Assert.Equal($"vantage {version}", o.ToString().Trim());

        var game = FlowSceneBuilder.NewGame();
        game.Scenes.Source = LevelLibrary.Open(content);
        game.Scenes.LoadNow(0);
        new GameRunner(game).Frame();
        Assert.Equal($"Vantage {version}", game.Scene.FindByName("version")!.GetComponent<UIText>()!.text);
    }
}
