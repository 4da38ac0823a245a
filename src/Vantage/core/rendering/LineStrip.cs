using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>A line through world points with a start and end width.</summary>
public sealed class LineStrip : Component
{
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Colour color = Colour.White;
    public List<Vector3> points = new();
    public bool visible = true;
    /// <summary>Drawn over the whole world, never hidden behind what stands in front of it (marks laid over a scene).</summary>
    public bool overlay;

    public int PositionCount
    {
        get => points.Count;
        set
        {
            while (points.Count < value) points.Add(Vector3.Zero);
            // Cuts from the end, so earlier points keep their values.
            if (points.Count > value) points.RemoveRange(value, points.Count - value);
        }
    }

    /// <summary>
    /// Throws unless i is below PositionCount.
    /// </summary>
    public void SetPosition(int i, Vector3 p) => points[i] = p;
}
