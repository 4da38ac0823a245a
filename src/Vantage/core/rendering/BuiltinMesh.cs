/*
 * Names the renderer's meshes as strings and gathers them in one array, which backs both IsKnown
 * and the NameFrom attribute on MeshRenderer.mesh.
 */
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

    /// <summary>
    /// A constant missing from this array is unknown to IsKnown.
    /// </summary>
    public static readonly string[] All = { Cube, Plane, Sphere, Cylinder, Cat, Rabbit, Flower, Gear, Ring, Arrow, Stairs };

    /// <summary>
    /// Case counts: "cube" is known, "Cube" is not.
    /// </summary>
    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;
}
