using Vantage.Core;
using Vantage.Cat;
using Vantage.Grids;

namespace Vantage.View;

/// <summary>The camera rig's root: world turns and camera-state changes.</summary>
public sealed class CamRoot : Behaviour
{
    public enum CamState { Side = 0, Forward = 1 }

    private Grid? grid;
    private SuperCat? superCat;
    private bool enableTurn;
    public CharacterAbility? thisCharacterAblity;
    [NotInLevel] public CamState thisCamState;
    private float touchTimer;
#pragma warning disable CS0649 // assigned once the turning lands
    private System.Numerics.Vector2 touchBeginPos;
#pragma warning restore CS0649

    internal bool EnableTurn => enableTurn;
    internal float TouchTimer => touchTimer;
    internal Grid? GridRef => grid;
    internal SuperCat? CatRef => superCat;
    internal System.Numerics.Vector2 TouchBeginPos => touchBeginPos;

    protected internal override void OnCreate()
    {
        grid = FindFirst<Grid>();
        superCat = FindFirst<SuperCat>();
        enableTurn = true;
        thisCamState = CamState.Side;
        touchTimer = 0f;
    }

    public void ChangeState(bool turnRight) => throw new NotImplementedException();
}
