using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

/// <summary>A test that needs a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!GameWindow.DisplayAvailable)
            Skip = "no display (DISPLAY is not set): run scripts/test.sh, which starts Xvfb";
        else if (needsXdotool && !WindowTestTools.OnPath("xdotool"))
            Skip = "xdotool is not installed: run scripts/test.sh, which installs it";
    }
}
