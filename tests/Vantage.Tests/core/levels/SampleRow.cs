using System.Numerics;

namespace Vantage.Tests.Core.Levels;

/// <summary>An authoring tool for the tests: lays out a row of template blocks as its own children, replacing the last row it made.</summary>
public sealed class SampleRow : Behaviour
{
    public GameObject? cubePrefab;
    public int count = 3;
    public float spacing = 1f;
    public List<GameObject?> cubes = new();
    public int made;

    [AuthoringCommand("spawn row")]
    public void SpawnRow()
    {
        foreach (var c in cubes)
            if (c != null) Scene.Remove(c);
        cubes.Clear();
        if (cubePrefab == null) return;
        for (int i = 0; i < count; i++)
        {
            var pos = transform.TransformPoint(new Vector3(i * spacing, 0f, 0f));
            var cube = Scene.Instantiate(cubePrefab, pos, transform.Rotation, transform);
            cube.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cubes.Add(cube);
        }
        made = cubes.Count;
    }
}
