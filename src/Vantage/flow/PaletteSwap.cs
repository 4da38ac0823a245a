using Vantage.Grids;
using Vantage.View;

namespace Vantage.Flow;

/// <summary>
/// The colour-blind friendly palette: fragile blocks, gears and the goal take colours from a set
/// chosen to stay apart for every kind of colour vision (orange, sky blue, reddish purple), and get
/// their own colours back when it is turned off. Applies to each level as it loads.
/// </summary>
public sealed class PaletteSwap : Behaviour
{
    public Colour fragileColor = new(0.902f, 0.624f, 0f);
    public Colour gearColor = new(0.337f, 0.706f, 0.914f);
    public Colour goalColor = new(0.8f, 0.475f, 0.655f);

    private readonly Dictionary<MeshRenderer, Colour> own = new();
    private readonly List<PathNode> nodes = new();
    private readonly List<Gear> gears = new();
    private readonly List<Target> goals = new();
    private readonly List<MeshRenderer> scratch = new();
    private int appliedLoad = -1;
    private bool applied;

    protected internal override void OnAfterFrame()
    {
        bool want = GameSettings.Of(Game).ColourBlindPalette;
        if (appliedLoad == Game.Scenes.LoadCount && applied == want) return;
        if (appliedLoad != Game.Scenes.LoadCount) own.Clear();
        appliedLoad = Game.Scenes.LoadCount;
        applied = want;
        Apply(want);
    }

    private void Apply(bool on)
    {
        nodes.Clear();
        Scene.FindAll(nodes);
        foreach (var n in nodes)
            if (n.fragile) Paint(n.gameObject, on, fragileColor);
        gears.Clear();
        Scene.FindAll(gears);
        foreach (var g in gears)
            if (g.gearObject != null) Paint(g.gearObject, on, gearColor);
        goals.Clear();
        Scene.FindAll(goals);
        foreach (var t in goals)
            if (t.flower != null) Paint(t.flower, on, goalColor);
    }

    private void Paint(GameObject o, bool on, Colour colour)
    {
        scratch.Clear();
        o.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
        {
            if (!own.TryGetValue(r, out var mine)) own[r] = mine = r.material.color;
            r.material.color = on ? colour.WithAlpha(mine.a) : mine;
        }
    }
}
