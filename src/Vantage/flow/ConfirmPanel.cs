namespace Vantage.Flow;

/// <summary>
/// A question that needs a yes before something that cannot be undone (quitting, wiping progress). It
/// lies over everything else and keeps presses from what is behind it; Esc or the second button says no.
/// </summary>
public sealed class ConfirmPanel : Behaviour
{
    /// <summary>The dialog with its backdrop, shown while a question is open.</summary>
    public GameObject? panel;
    public UIText? question;
    public UIButton? yesButton;
    public UIButton? noButton;

    private Action? onYes;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected internal override void OnCreate()
    {
        panel?.SetActive(false);
        if (yesButton is not null) yesButton.onClick += Yes;
        if (noButton is not null) noButton.onClick += Cancel;
    }

    public void Ask(string text, string yesLabel, string noLabel, Action yes)
    {
        onYes = yes;
        if (question is not null) question.text = text;
        if (yesButton?.Label is { } y) y.text = yesLabel;
        if (noButton?.Label is { } n) n.text = noLabel;
        panel?.SetActive(true);
        // The keyboard starts on the answer that changes nothing.
        if (noButton is not null) MenuNavigator.FocusOnOpen(Game, noButton);
    }

    public void Yes()
    {
        if (!IsOpen) return;
        var act = onYes;
        Close();
        act?.Invoke();
    }

    public void Cancel() => Close();

    private void Close()
    {
        onYes = null;
        panel?.SetActive(false);
    }
}
