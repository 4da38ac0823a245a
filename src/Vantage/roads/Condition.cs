using System.Numerics;

namespace Vantage.Roads;

/// <summary>Holds while an object's forward axis points nearly along a direction.</summary>
public struct Condition
{
    public GameObject? targetGameObject;
    public Vector3 targetDir;
}
