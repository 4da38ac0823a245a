namespace Vantage.Roads;

/// <summary>
/// A road cube. Working while it lies on an open road of the rabbit's ground area; only then does a
/// tap make it the rabbit's target, and any other tap gives the no-way cue. On cat levels every tappable
/// block carries one, for the tap marker, and it never works there.
/// </summary>
public sealed class SingleCube : Behaviour, IClickable
{
    private RoadManager? roadManager;
    [NotInLevel] public bool working;

    private MeshRenderer? ownRenderer;
    private bool rendererLooked;

    protected internal override void OnCreate()
    {
        roadManager = FindFirst<RoadManager>();
        // Whatever a file says: only the colour pass of a road manager makes a cube work.
        working = false;
    }

    public void OnClick()
    {
        var rm = roadManager;
        // On cat levels the block's path node answers the tap.
        if (rm == null) return;
        // The same click, marker and shake as a tap on a cat's block (no cat rides here), and where the
        // rabbit has no way there, the same cue as the cat's: a cube off the open roads, a bridge still
        // forming, the flower's cube before its road is solid, a rabbit held under the water.
        if (!working)
        {
            BlockTap.Answer(this);
            Game.Events.RaiseNoPath();
            return;
        }
        rm.cubeClicked = gameObject;
        bool found = rm.SendRabbit();
        BlockTap.Answer(this);
        if (!found) Game.Events.RaiseNoPath();
    }

    /// <summary>Sets the colour of the cube's own material, if it has one, and draws it as a lit or an unlit road.</summary>
    internal void Tint(Colour colour, bool lit)
    {
        if (!rendererLooked || (ownRenderer is not null && ownRenderer.IsRemoved))
        {
            ownRenderer = GetComponent<MeshRenderer>();
            rendererLooked = true;
        }
        if (ownRenderer == null) return;
        ownRenderer.material.color = colour;
        ownRenderer.lit = lit ? LitState.Lit : LitState.Unlit;
    }
}
