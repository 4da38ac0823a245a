using System.Globalization;

namespace Vantage.Flow;

/// <summary>The closing screen after the last level: how many levels were finished and how long the run took.</summary>
public sealed class EndingPanel : Behaviour
{
    public GameObject? panel;
    public UIText? summary;
    public UIButton? continueButton;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected internal override void OnCreate()
    {
        panel?.SetActive(false);
        if (continueButton is not null) continueButton.onClick += Continue;
    }

    public void Show(int finished, int total, double secondsPlayed)
    {
        if (summary is not null) summary.text = Summary(finished, total, secondsPlayed);
        panel?.SetActive(true);
        if (continueButton is not null) MenuNavigator.FocusOnOpen(Game, continueButton);
    }

    /// <summary>Closes the screen and goes on to the first level with the levels panel open.</summary>
    public void Continue()
    {
        if (!IsOpen) return;
        panel?.SetActive(false);
        LevelManager.Of(Game)?.LoadAfterEnding();
    }

    public static string Summary(int finished, int total, double secondsPlayed)
    {
        string levels = finished == total
            ? $"You finished all {total} levels."
            : $"You finished {finished} of {total} levels.";
        return levels + "\nTime played: " + Clock(secondsPlayed);
    }

    /// <summary>"4:05", or "1:02:03" past the hour.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, Math.Floor(seconds));
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{sec:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{sec:00}");
    }
}
