using Vantage.Core;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>The cat: its ground probe, its choice of ground and target, and its walking.</summary>
public sealed class SuperCat : Behaviour
{
    public enum MoveType { Normal = 0, GroundCubeMoving = 1 }

    public enum GroundType { Grid = 0, MobiusCircle = 1, Spiral = 2 }

    public LayerMask groundLayer;
    public MobiusCircle? currentMobiusCircle;
    public float currentMobiusIndex;
    public float targetMobiusIndex;
#pragma warning disable CS0649 // assigned once the walking lands
    private Animator? animator;
    [NotInLevel] public GameObject? groundCube;
    [NotInLevel] public GameObject? targetCube;
    [NotInLevel] public GameObject? lastGroundCube;
    private int mobiusCubeCount;
#pragma warning restore CS0649
    [NotInLevel] public Grid? currentGrid;
    [NotInLevel] public List<PathNode> path = new();
    [NotInLevel] public float gridTargetPosIndex;
    [NotInLevel] public float gridCurrentPosIndex;
    public Spiral? currentSpiral;
    public float currentSpiralIndex;
    public float targetSpiralIndex;
    public MoveType currentMoveType;
    public float groundMovingTimer;
    public GroundType currentGroundType;
    public bool walkingOnBothFaces;

    internal Animator? AnimatorRef => animator;
    internal int MobiusCubeCount => mobiusCubeCount;

    public void CheckGroundPathNode() => throw new NotImplementedException();

    public void UpdateTargetCube(GameObject? targetCube) => throw new NotImplementedException();

    public void UpdatePath(List<PathNode> newPathList) => throw new NotImplementedException();

    public void GroundMove() => throw new NotImplementedException();

    public void SetAnimatorSpeedValue(float targetValue) => throw new NotImplementedException();

    public void StepA() => throw new NotImplementedException();

    public void StepB() => throw new NotImplementedException();
}
