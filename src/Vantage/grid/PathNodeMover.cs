using System.Numerics;
using Vantage.Cat;

namespace Vantage.Grids;

/// <summary>A block that slides between its right place and a wrong one whenever the move manager says.</summary>
public sealed class PathNodeMover : Behaviour
{
    [NotInLevel] public Vector3 rightPos;
    public Vector3 offSetDir = new(0f, 1f, 0f);
    [NotInLevel] public Vector3 wrongPos;
    public bool inRightPos;
    private SuperCat? superCat;
    private double moveEnds = double.NegativeInfinity;

    /// <summary>The seconds a move takes.</summary>
    public const float MoveSeconds = 1f;

    /// <summary>Seconds left of the move under way; 0 while the block stands at one of its places.</summary>
    public float MoveSecondsLeft => (float)Math.Max(0.0, moveEnds - Game.Time.GameTime);

    // Before the view, the grid and the cat: a block that starts at its wrong place is already
    // there when the first grid is filed and the cat first looks down.
    protected internal override int CreationOrder => -20;

    protected internal override void OnCreate()
    {
        rightPos = transform.Position;
        wrongPos = rightPos + offSetDir * 2f;
        if (!inRightPos) transform.Position = wrongPos;
        superCat = FindFirst<SuperCat>();
    }

    /// <summary>Starts the slide to the other place; a cat standing on the block rides along.</summary>
    public void CubeMove()
    {
        var destination = inRightPos ? wrongPos : rightPos;
        Tweens.Move(transform, destination, MoveSeconds);
        moveEnds = Game.Time.GameTime + MoveSeconds;
        inRightPos = !inRightPos;
        var cat = superCat;
        if (cat != null && cat.groundCube == gameObject) cat.GroundMove();
    }
}
