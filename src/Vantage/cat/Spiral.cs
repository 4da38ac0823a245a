using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>A spiral of blocks the cat can walk along by index. (Its builder comes with the track work.)</summary>
public sealed class Spiral : Behaviour
{
    public GameObject? cubePrefab;
    public List<PathNode?> spiralCubeList = new();
    public int circleCubesCount;
    public float circleCount;
    public float circleRadius;
    public float spiralLength;
    public int beginOffsetCount;
    public Vector3 normalDir;
}
