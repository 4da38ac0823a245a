using System.Numerics;
using Vantage.Roads;

namespace Vantage.View;

/// <summary>
/// The tap dispatcher: moves the tap marker onto the block just tapped. When a tap gives the character
/// no way there, the marker flashes grey (the sound manager adds a muted knock), so an unreachable block
/// does not look like the start of a walk.
/// </summary>
public sealed class ClickManager : Behaviour
{
    private const float FlashSeconds = 0.45f;

    [NotInLevel] public SingleCube? targetCube;
    public GameObject? clickPoint;
    public Colour noPathColor = new(0.55f, 0.55f, 0.6f, 0.95f);

    private float flashLeft;
    private Colour markerColour;
    private MeshRenderer? flashing;

    /// <summary>How many times the no-path cue has been given on this level.</summary>
    public int NoPathCues { get; private set; }

    internal bool Flashing => flashLeft > 0f;

    /// <summary>Puts the marker just above the block's centre, in world height whatever the block's turn.</summary>
    public void UpdateTargetCube(SingleCube? singleCube)
    {
        targetCube = singleCube;
        // A block without its cube gives no place to go: the marker stays where it is.
        if (singleCube == null || clickPoint == null) return;
        clickPoint.transform.Position = MarkerPlace(singleCube);
    }

    private static Vector3 MarkerPlace(SingleCube cube) => cube.transform.Position + new Vector3(0f, 0.52f, 0f);

    protected internal override void OnCreate()
    {
        Game.Events.NoPath += NoPathCue;
        Game.Events.BlockTapped += MarkBlock;
    }

    protected internal override void OnRemoved()
    {
        Game.Events.NoPath -= NoPathCue;
        Game.Events.BlockTapped -= MarkBlock;
    }

    // A block without a road cube of its own clears the marker's cube and leaves the marker where it is.
    private void MarkBlock(GameObject block) => UpdateTargetCube(block.GetComponent<SingleCube>());

    private void NoPathCue()
    {
        NoPathCues++;
        var r = clickPoint != null ? clickPoint.GetComponent<MeshRenderer>() : null;
        if (r is null) return;
        if (flashLeft <= 0f || flashing != r) markerColour = r.material.color;
        flashing = r;
        flashLeft = FlashSeconds;
        r.material.color = noPathColor;
    }

    protected internal override void OnFrame()
    {
        // A tapped block that moves on (a raft riding the water, a sliding block) keeps its marker on
        // it, rather than leaving a ring hanging where the block was.
        if (targetCube != null && clickPoint != null)
        {
            var place = MarkerPlace(targetCube);
            if (clickPoint.transform.Position != place) clickPoint.transform.Position = place;
        }

        if (flashLeft <= 0f || flashing is null) return;
        flashLeft -= DeltaTime;
        float t = 1f - Math.Clamp(flashLeft / FlashSeconds, 0f, 1f);
        // Holds grey for a moment, then eases back to the marker's own colour.
        float k = t < 0.4f ? 0f : (t - 0.4f) / 0.6f;
        var a = noPathColor;
        var b = markerColour;
        flashing.material.color = flashLeft <= 0f
            ? b
            : new Colour(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
    }
}
