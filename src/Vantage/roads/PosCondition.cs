using System.Numerics;

namespace Vantage.Roads;

/// <summary>Holds while an object stands near a point.</summary>
public struct PosCondition
{
    public GameObject? targetGameObject;
    public Vector3 targetPos;
}
