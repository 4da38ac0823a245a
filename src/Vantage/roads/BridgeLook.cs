namespace Vantage.Roads;

/// <summary>
/// Shows a link's state on what the player sees as its bridge (a dial's board, a stepping stone): drawn
/// as a lit road while the bridge works and as an unlit one while it does not, so a bridge that lines up
/// reads at a glance, by shape and brightness as well as colour.
/// </summary>
public sealed class BridgeLook : Behaviour
{
    public Bridge? bridge;

    private readonly List<MeshRenderer> renderers = new();

    protected internal override void OnLevelStart()
    {
        renderers.Clear();
        gameObject.GetComponentsInChildren(renderers);
        Show();
    }

    protected internal override void OnAfterFrame() => Show();

    private void Show()
    {
        if (bridge == null) return;
        var state = bridge.thisBrodgeEnum == Bridge.BridgeEnum.working ? LitState.Lit : LitState.Unlit;
        foreach (var r in renderers)
            if (SceneItem.Alive(r)) r.lit = state;
    }
}
