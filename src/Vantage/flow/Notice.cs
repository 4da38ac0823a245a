namespace Vantage.Flow;

/// <summary>
/// A short message on screen for a few seconds: where a screenshot went, a problem with the player's
/// files. Problems waiting in the run's <see cref="UserNotices"/> are shown in turn, each long enough
/// to read. While a dialog is open the notice waits, and its time with it.
/// </summary>
public sealed class Notice : Behaviour
{
    public const float DefaultSeconds = 4f;

    /// <summary>How long a problem with the player's files stays up.</summary>
    public const float ProblemSeconds = 7f;

    /// <summary>What shows while a message is up (the notice's own object stays active to count down).</summary>
    public GameObject? panel;
    public UIText? label;

    private float left;
    private MainCanvas? menuRef;

    public bool Showing => left > 0f;

    /// <summary>Seconds the message shown has left.</summary>
    public float SecondsLeft => left;

    public void Hide()
    {
        left = 0f;
        panel?.SetActive(false);
    }

    public string Text => label?.text ?? "";

    protected internal override void OnCreate() => panel?.SetActive(false);

    public void Show(string text, float seconds = DefaultSeconds)
    {
        if (label is not null) label.text = text;
        left = seconds;
        panel?.SetActive(true);
    }

    protected internal override void OnFrame()
    {
        // A dialog keeps the notice back, so it never hides the dialog's own lines; the notice is told
        // in full once the dialog closes.
        var menu = menuRef ??= FindFirst<MainCanvas>();
        bool held = menu != null && menu.DialogOpen;
        if (left > 0f)
        {
            panel?.SetActive(!held);
            if (held) return;
            left -= DeltaTime;
            if (left <= 0f) panel?.SetActive(false);
            return;
        }
        if (held) return;
        if (Game.Globals.Get<UserNotices>() is { Waiting: > 0 } waiting && waiting.TryTake(out var next))
            Show(next, ProblemSeconds);
    }

    /// <summary>Shows a message on the run's notice, and writes it to the log too.</summary>
    public static void Post(Game game, string text, float seconds = DefaultSeconds)
    {
        game.Log.Write(text);
        game.Scene.FindFirst<Notice>()?.Show(text, seconds);
    }
}
