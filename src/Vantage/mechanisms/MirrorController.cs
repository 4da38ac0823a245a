using System.Collections;
using System.Numerics;
using Vantage.Cat;
using Vantage.Core.Play;
using Vantage.Grids;

namespace Vantage.Mechanisms;

/// <summary>
/// A mirror the player turns about the vertical, a heading a tap through a list in ping-pong order.
/// The mirror world behind it turns twice as far, as a reflection does; its blocks take the grid's
/// new projection once the turn has played, and a cat standing on one of them is carried round.
/// </summary>
public sealed class MirrorController : Behaviour, IControl, ISolverState
{
    public const float TurnSeconds = 0.5f;
    public const float RegridDelay = 0.6f;
    public const float MovingSeconds = 0.6f;
    private const string TurnKey = "mirror turn";

    public float[] Yangles = Array.Empty<float>();
    public int YangleIndex;
    public bool ascending = true;
    public GameObject? objectsInMirrorRoot;
    private SuperCat? superCat;
    [NotInLevel] public PathNode[] pathnodesInMirrors = Array.Empty<PathNode>();
    private bool moving;

    // The running turn: both yaws move on one eased clock, so the world keeps to twice the mirror's turn.
    private float mirrorFrom, mirrorTurn, worldFrom, worldTurn;
    private float mirrorTo, worldTo;
    private double movingUntil;
    private Action<float>? applyTurn;
    // The tile the cat stood on when the turn began, carried until the turn is over.
    private PathNode? carried;

    // The heading is in the mirror's pose; which way the next tap swings it is not.
    public void WriteSolverState(SolverStateWriter state) => state.Write(ascending);

    /// <summary>True while a turn is being carried out (until 0.6 s after the last tap).</summary>
    public bool Moving => moving;

    protected internal override void OnCreate()
    {
        superCat = FindFirst<SuperCat>();
        pathnodesInMirrors = objectsInMirrorRoot != null
            ? objectsInMirrorRoot.GetComponentsInChildren<PathNode>().ToArray()
            : Array.Empty<PathNode>();
        applyTurn = ApplyTurn;
    }

    public void OnClick()
    {
        Game.Events.RaiseTapped(GameEvents.TapKind.Crown);
        ChangeAngle();
    }

    /// <summary>One step through the headings: the mirror turns to it, the mirror world to twice it.</summary>
    public void ChangeAngle()
    {
        var angles = Yangles ?? Array.Empty<float>();
        if (!HeadingSteps.Step(ref YangleIndex, ref ascending, angles.Length)) return;
        float a = angles[YangleIndex];
        var root = objectsInMirrorRoot;

        if (!created || applyTurn == null)
        {
            transform.EulerAngles = new Vector3(0f, a, 0f);
            if (root != null) root.transform.EulerAngles = new Vector3(0f, 2f * a, 0f);
            return;
        }

        // The mirror turns the short way from where it stands now; the world by twice that, the same way,
        // and by whatever it lacks besides to stand at twice the heading in the end.
        mirrorFrom = transform.EulerAngles.Y;
        mirrorTurn = HeadingSteps.DeltaAngle(mirrorFrom, a);
        mirrorTo = a;
        worldTo = 2f * a;
        if (root != null)
        {
            worldFrom = root.transform.EulerAngles.Y;
            worldTurn = 2f * mirrorTurn + HeadingSteps.DeltaAngle(worldFrom + 2f * mirrorTurn, worldTo);
        }
        else worldTurn = 0f;
        // Taken before anything turns: once the world moves, the cat's own ground probe may run before
        // the carry and find the tile beside its own.
        if (!moving) carried = TileUnderCat();
        Tweens.Value(this, TurnKey, 0f, 1f, TurnSeconds, applyTurn);

        Game.Events.RaisePictureChanging(RegridDelay);

        movingUntil = Game.Time.GameTime + MovingSeconds;
        StartTask(MirrorMoving());
    }

    private void ApplyTurn(float t)
    {
        bool done = t >= 1f;
        transform.Rotation = Mathx.Euler(0f, done ? mirrorTo : mirrorFrom + mirrorTurn * t, 0f);
        var root = objectsInMirrorRoot;
        if (root != null) root.transform.Rotation = Mathx.Euler(0f, done ? worldTo : worldFrom + worldTurn * t, 0f);
        // With the world, in the same step, so nothing looks at the cat between the two.
        CarryCat();
    }

    /// <summary>Holds <see cref="Moving"/> up while the turn runs. Only the task of the last tap lets it fall.</summary>
    public IEnumerator MirrorMoving()
    {
        moving = true;
        yield return Wait.ForSeconds(MovingSeconds);
        if (Game.Time.GameTime + 1e-6 >= movingUntil)
        {
            moving = false;
            carried = null;
        }
    }

    // After the tweens of the frame, so the cat stands on its block where the block is drawn.
    protected internal override void OnAfterFrame()
    {
        if (moving) CarryCat();
    }

    private PathNode? TileUnderCat()
    {
        var cat = superCat;
        var ground = cat != null ? cat.groundCube : null;
        if (ground == null) return null;
        foreach (var node in pathnodesInMirrors)
            if (node != null && ReferenceEquals(node.gameObject, ground)) return node;
        return null;
    }

    private void CarryCat()
    {
        var cat = superCat;
        if (cat == null || pathnodesInMirrors.Length == 0 || !moving) return;
        // A walk places the cat on the turning tiles itself; it is carried again once it rests.
        if (!cat.IsResting)
        {
            carried = null;
            return;
        }
        carried ??= TileUnderCat();
        var node = carried;
        if (node == null) return;
        var t = node.transform;
        var up = t.Up;
        // A cat that walks on both faces keeps to the face it is on.
        if (cat.walkingOnBothFaces && Vector3.Dot(cat.transform.Position - t.Position, up) < 0f) up = -up;
        cat.transform.Position = t.Position + up * 0.5f;
    }
}
