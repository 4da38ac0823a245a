namespace Vantage.Roads;

/// <summary>An authoring aid: road points in order. Only "Spawn lines" reads it.</summary>
public struct Line
{
    public GameObject?[] roadPoints;
}
