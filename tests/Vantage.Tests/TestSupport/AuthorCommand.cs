using Vantage.Desktop;

namespace Vantage.Tests.TestSupport;

/// <summary>Runs `vantage author` on a level file as a designer would, failing the test on a refusal.</summary>
public static class AuthorCommand
{
    public static string Run(string file, string obj, string label)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Commands.Execute(new[] { "author", file, "--object", obj, "--command", label }, o, e);
        Assert.True(code == 0, e.ToString());
        return o.ToString();
    }
}
