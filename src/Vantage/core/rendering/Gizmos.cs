using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>Debug drawing of lines and spheres, gathered when the debug view asks for it.</summary>
public sealed class Gizmos
{
    public readonly record struct Line(Vector3 From, Vector3 To, Colour Colour);
    public readonly record struct Sphere(Vector3 Centre, float Radius, Colour Colour);

    public List<Line> Lines { get; } = new();
    public List<Sphere> Spheres { get; } = new();
    public Colour Colour { get; set; } = Colour.White;

    public void DrawLine(Vector3 from, Vector3 to) => Lines.Add(new Line(from, to, Colour));

    public void DrawSphere(Vector3 centre, float radius) => Spheres.Add(new Sphere(centre, radius, Colour));

    public void Clear()
    {
        Lines.Clear();
        Spheres.Clear();
    }

    /// <summary>Starts afresh and asks every active behaviour of the scene for its debug drawing.</summary>
    public void Collect(Scene scene)
    {
        Clear();
        var game = scene.game;
        foreach (var b in scene.behaviours)
            // Drawing that failed once would fail at every frame of the debug view: it is not asked again.
            if ((b.overrides & LifecycleMask.Gizmos) != 0 && !b.gizmosFailed && b.IsActiveAndEnabled
                && !game.Guard(b, (b, gizmos: this), static x => x.b.OnDrawGizmos(x.gizmos), "debug drawing switched off"))
                b.gizmosFailed = true;
    }
}
