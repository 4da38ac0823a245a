namespace Vantage.Core.UI;

/// <summary>
/// While its label says something, it takes the place of other labels, found by id in the scene:
/// they are hidden, and shown again once it is quiet (the hint takes the level title's place in the
/// top band, where there is no room for both).
/// </summary>
public sealed class UIStandIn : Behaviour
{
    /// <summary>The label that stands in; empty for the first one on this object.</summary>
    public UIText? label;

    /// <summary>Ids of the objects whose labels step aside.</summary>
    public string[] replaces = Array.Empty<string>();

    private readonly List<UIText> targets = new();
    private readonly List<UIText> hidden = new();
    private int foundForLoad = -1;

    protected internal override void OnAfterFrame()
    {
        var own = label ??= GetComponent<UIText>();
        bool speaking = own is not null && own.visible && own.text.Length > 0;
        if (!speaking)
        {
            Restore();
            return;
        }
        if (foundForLoad != Game.Scenes.LoadCount)
        {
            foundForLoad = Game.Scenes.LoadCount;
            hidden.Clear();
            targets.Clear();
            foreach (var id in replaces)
                if (Scene.FindById(id)?.GetComponent<UIText>() is { } t && t != own) targets.Add(t);
        }
        foreach (var t in targets)
        {
            if (t.removed || !t.visible) continue;
            t.visible = false;
            hidden.Add(t);
        }
    }

    private void Restore()
    {
        foreach (var t in hidden)
            if (!t.removed) t.visible = true;
        hidden.Clear();
    }

    protected internal override void OnRemoved() => Restore();
}
