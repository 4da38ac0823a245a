using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

public class HostAssemblyTests
{
    [Fact]
    public void The_host_defines_no_components_of_its_own()
    {
        // Components live in the game, where level files can name them and tests can step them headless;
        // one made in the host would be a scene that only the window can show.
        var own = typeof(Commands).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).Select(t => t.Name);
        Assert.Empty(own);
    }
}
