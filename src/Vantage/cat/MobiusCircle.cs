
namespace Vantage.Cat;

/// <summary>A ring of blocks the cat can walk round by index. (Its builder comes with the track work.)</summary>
public sealed class MobiusCircle : Behaviour
{
    public GameObject? cubePrefab;
    public List<GameObject?> cubeList = new();
    public float circleRadius = 5.5f;
    public int cubeCount = 30;
    public int countOffset = 10;
}
