using System.Numerics;
using Vantage.Roads;

namespace Vantage.Mechanisms;

/// <summary>
/// A water controller: each tap tilts it to the next angle of its list, in ping-pong order, and 0.75 s
/// later the water surface moves to that angle's place over 5 s. While the water moves, a rabbit that
/// stands is carried by the block it stands on, so a block that rides the water carries it, and a
/// walking rabbit is kept on its walk where the blocks are now.
/// </summary>
public sealed class WaterLevelController : Behaviour, IControl, ISolverState
{
    public const float TiltSeconds = 0.75f;
    public const float WaterDelay = 0.75f;
    public const float WaterSeconds = 5f;
    public const float HoldSeconds = 5f;

    public float[] Xangles = Array.Empty<float>();
    public int angleIndex;
    private bool ascending = true;
    public Vector3[] waterLevelHeights = Array.Empty<Vector3>();
    public GameObject? waterLevel;
    private Rabbit? rabbit;
    private bool checkIngRabbitPos;
    private float checkingRabbitTimer;
    // The block under the rabbit and where it stood at the end of the last frame held.
    private GameObject? heldCube;
    private Vector3 heldCubeAt;

    // The controller's pose tells its angle, not which way the next tap moves it.
    public void WriteSolverState(SolverStateWriter state) => state.Write(ascending);

    /// <summary>True while the rabbit is held on its block.</summary>
    public bool HoldingRabbit => checkIngRabbitPos;

    protected internal override void OnCreate()
    {
        ascending = true;
        rabbit = FindFirst<Rabbit>();
    }

    public void OnClick()
    {
        Game.Log.Write(" mouse down");
        Game.Events.RaiseTapped(GameEvents.TapKind.Lever);
        ChangeControllerAngle();
    }

    /// <summary>One step: tilt to the next angle now, move the water to its place 0.75 s later.</summary>
    [AuthoringCommand("Change Water Level")]
    public void ChangeControllerAngle()
    {
        var angles = Xangles ?? Array.Empty<float>();
        if (!HeadingSteps.Step(ref angleIndex, ref ascending, angles.Length)) return;
        var euler = new Vector3(angles[angleIndex], 0f, 0f);
        if (!created)
        {
            // While authoring nothing animates or waits: controller and water take their places at once.
            transform.EulerAngles = euler;
            if (TryHeight(out var place) && waterLevel != null) waterLevel.transform.Position = place;
            return;
        }
        Tweens.Rotate(transform, euler, TiltSeconds);
        CallLater(nameof(ChangeWaterLevel), WaterDelay);
    }

    /// <summary>Moves the water to the place of the present angle (read now, not at the tap) and holds the rabbit meanwhile.</summary>
    public void ChangeWaterLevel()
    {
        if (!TryHeight(out var place)) return;
        var water = waterLevel;
        if (water != null)
        {
            // Heard only when it has somewhere to go.
            if (Vector3.DistanceSquared(water.transform.Position, place) > 1e-6f) Game.Events.RaiseWaterMoved();
            Tweens.Move(water.transform, place, WaterSeconds);
        }
        if (!checkIngRabbitPos) Track(rabbit != null ? rabbit.currentCube : null);
        checkIngRabbitPos = true;
        checkingRabbitTimer = 0f;
    }

    private void Track(GameObject? cube)
    {
        heldCube = cube;
        heldCubeAt = cube != null ? cube.transform.Position : default;
    }

    // A height list shorter than the angle list has no place for the missing angles: the water stays.
    private bool TryHeight(out Vector3 place)
    {
        var heights = waterLevelHeights;
        bool known = heights != null && angleIndex >= 0 && angleIndex < heights.Length;
        place = known ? heights![angleIndex] : default;
        return known;
    }

    // After the tweens of the frame, so the rabbit stands where the water has put its block. Pinning a
    // walking rabbit to the block under it would make it jump a whole block at each step; and a rabbit
    // that stopped between two blocks keeps its place on its block rather than snapping to the top.
    protected internal override void OnAfterFrame()
    {
        if (!checkIngRabbitPos) return;
        var r = rabbit;
        var cube = r != null ? r.currentCube : null;
        if (r != null && cube != null && !r.FollowWalk() && ReferenceEquals(cube, heldCube))
            r.transform.Position += cube.transform.Position - heldCubeAt;
        Track(cube);
        checkingRabbitTimer += DeltaTime;
        if (checkingRabbitTimer >= HoldSeconds)
        {
            checkingRabbitTimer = 0f;
            checkIngRabbitPos = false;
            heldCube = null;
        }
    }
}
