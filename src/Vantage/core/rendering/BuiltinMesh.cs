using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>Names of the meshes the renderer provides.</summary>
public static class BuiltinMesh
{
    public const string Cube = "cube";
    public const string Plane = "plane";
    public const string Sphere = "sphere";
    public const string Cylinder = "cylinder";
    public const string Cat = "cat";
    public const string Rabbit = "rabbit";
    public const string Flower = "flower";
    public const string Gear = "gear";
    public const string Ring = "ring";
    public const string Arrow = "arrow";
    public const string Stairs = "stairs";

    public static readonly string[] All = { Cube, Plane, Sphere, Cylinder, Cat, Rabbit, Flower, Gear, Ring, Arrow, Stairs };

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>
    /// The box a mesh's vertices fill in its own space, with a little room for a figure's walk and hop;
    /// the view frames what is drawn, not a unit cube round every figure. An unknown name is a cube.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bounds(string name) => name switch
    {
        Plane => (new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f)),
        Cat => (new(-0.16f, -0.01f, -0.4f), new(0.16f, 0.75f, 0.4f)),
        Rabbit => (new(-0.18f, -0.06f, -0.33f), new(0.18f, 0.88f, 0.31f)),
        Flower => (new(-0.19f, -0.3f, -0.21f), new(0.19f, 0.1f, 0.21f)),
        Gear => (new(-0.52f, -0.11f, -0.49f), new(0.52f, 0.11f, 0.49f)),
        Ring => (new(-0.5f, -0.02f, -0.5f), new(0.5f, 0.02f, 0.5f)),
        Arrow => (new(-0.32f, -0.05f, -0.37f), new(0.32f, 0.05f, 0.5f)),
        _ => (new(-0.5f), new(0.5f)),
    };
}
