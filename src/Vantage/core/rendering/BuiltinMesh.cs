/*
 * Keeps the table of mesh names and, for each name, the box its vertices fill in mesh space. The
 * names are plain strings compared exactly, case included. One list joins the basic shapes with
 * the scenery kit, and the membership test searches that list. The box lookup is a separate switch
 * that never consults the list, so a new mesh needs its name in the list and, unless the unit cube
 * fits it, an arm in the switch.
 */
using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>Names of the meshes the renderer provides.</summary>
public static class BuiltinMesh
{
    /// <summary>
    /// These names have to stay compile-time constants, because the switch in Bounds uses several
    /// of them as patterns.
    /// </summary>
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
    /// <summary>
    /// Has no arm in Bounds, so it gets the default box from -0.5 to 0.5 on each axis; the kit's
    /// "steps" is a different name with its own box, 1.31 high.
    /// </summary>
    public const string Stairs = "stairs";
    /// <summary>
    /// Reaches All through Kit, so listing it there again would duplicate it. Bounds matches the
    /// literal "flag", so a changed value here would drop to the default box.
    /// </summary>
    public const string Flag = "flag";

    /// <summary>The scenery kit's meshes (see the kit in the content's README).</summary>
    public static readonly string[] Kit =
    {
        "arch", "steps", "roof", "trunk", "treetop", "pine", "bush", Flag, "pole", "banner", "window", "basin", "cloud",
        "islandrock", "islandtop", "column", "railing", "battlement", "turret", "spire", "bollard",
    };

    /// <summary>
    /// Must stay below Kit: static fields are initialised in textual order, and Concat would throw
    /// on a Kit that is still null. The result is 11 basic names followed by 21 from the kit, 32 in
    /// all.
    /// </summary>
    public static readonly string[] All = new[] { Cube, Plane, Sphere, Cylinder, Cat, Rabbit, Flower, Gear, Ring, Arrow, Stairs }.Concat(Kit).ToArray();

    /// <summary>
    /// A linear, case-sensitive search: "cube" is found, "Cube" is not, and null gives false.
    /// Bounds answers for unknown names too, so only this tells them apart.
    /// </summary>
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
        "arch" => (new(-0.54f, -0.01f, -0.22f), new(0.54f, 1.59f, 0.22f)),
        "steps" => (new(-0.42f, -0.01f, -0.51f), new(0.42f, 1.31f, 0.51f)),
        "roof" => (new(-0.54f, -0.01f, -0.56f), new(0.54f, 0.62f, 0.56f)),
        "trunk" => (new(-0.07f, -0.01f, -0.08f), new(0.07f, 0.63f, 0.08f)),
        "treetop" => (new(-0.34f, 0.49f, -0.32f), new(0.36f, 1.29f, 0.35f)),
        "pine" => (new(-0.36f, 0.27f, -0.33f), new(0.36f, 1.31f, 0.37f)),
        "bush" => (new(-0.33f, -0.05f, -0.37f), new(0.35f, 0.37f, 0.27f)),
        "flag" => (new(-0.01f, 1.03f, -0.18f), new(0.51f, 1.45f, 0.11f)),
        "pole" => (new(-0.07f, -0.01f, -0.08f), new(0.07f, 1.58f, 0.08f)),
        "banner" => (new(-0.24f, -0.73f, -0.05f), new(0.24f, 0.02f, -0.01f)),
        "window" => (new(-0.25f, -0.32f, -0.10f), new(0.25f, 0.28f, 0.01f)),
        "basin" => (new(-0.45f, -0.01f, -0.45f), new(0.45f, 0.27f, 0.45f)),
        "cloud" => (new(-0.47f, -0.01f, -0.17f), new(0.49f, 0.49f, 0.17f)),
        "islandrock" => (new(-0.45f, -0.93f, -0.42f), new(0.45f, 0.01f, 0.47f)),
        "islandtop" => (new(-0.49f, -0.03f, -0.46f), new(0.49f, 0.14f, 0.51f)),
        "column" => (new(-0.24f, -0.01f, -0.24f), new(0.24f, 1.01f, 0.24f)),
        "railing" => (new(-0.51f, -0.01f, -0.05f), new(0.51f, 0.35f, 0.05f)),
        "battlement" => (new(-0.51f, -0.01f, -0.51f), new(0.51f, 0.33f, 0.51f)),
        "turret" => (new(-0.44f, -0.01f, -0.46f), new(0.43f, 1.01f, 0.46f)),
        "spire" => (new(-0.46f, -0.05f, -0.49f), new(0.46f, 1.04f, 0.49f)),
        "bollard" => (new(-0.15f, -0.01f, -0.15f), new(0.15f, 0.39f, 0.15f)),
        _ => (new(-0.5f), new(0.5f)),
    };
}
