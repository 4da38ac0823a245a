
namespace Vantage.Roads;

/// <summary>A road cube. On cat levels every tappable block carries one, for the tap marker.</summary>
public sealed class SingleCube : Behaviour
{
#pragma warning disable CS0169, IDE0051 // the road manager arrives with the rabbit levels
    private object? roadManager;
#pragma warning restore CS0169, IDE0051

    [NotInLevel] public bool working;
}
