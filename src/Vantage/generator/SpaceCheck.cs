using System.Numerics;

namespace Vantage.Generator;

/// <summary>
/// What a built level holds up in space: every solid block (tiles, pillars, dials and what they
/// carry) stands on the floor, rests on another block's top or hangs from the block that carries it,
/// and no two blocks pass into each other. Read from the scene as it is built, not from the design.
/// </summary>
public static class SpaceCheck
{
    /// <summary>The floor: the underside of a block standing at height 0.</summary>
    public const float Floor = -0.5f;

    private const float Touching = 0.02f;
    private const float FloorTolerance = 0.06f;

    private readonly record struct Box(GameObject Owner, Vector3 Min, Vector3 Max);

    /// <summary>What is wrong, one line each; empty when everything stands and nothing overlaps.</summary>
    public static List<string> Problems(Game game)
    {
        var boxes = Boxes(game);
        var problems = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (Overlap(boxes[i], boxes[j]))
                    problems.Add($"'{Name(boxes[i].Owner)}' and '{Name(boxes[j].Owner)}' overlap");
        foreach (var b in boxes)
            if (!Supported(b, boxes)) problems.Add($"'{Name(b.Owner)}' floats: nothing under it and nothing holds it");
        return problems;
    }

    /// <summary>
    /// True when nothing solid lies between the point and the camera: the picture shows it. (Pillars
    /// take no taps, so the game's own ray would pass them; the eye does not.)
    /// </summary>
    public static bool Seen(Game game, Vector3 point)
    {
        var cam = game.MainCamera;
        if (cam is null) return true;
        var back = -cam.transform.Forward;
        foreach (var b in Boxes(game))
            if (RayHits(point, back, b)) return false;
        return true;
    }

    // Slabs: where the ray enters and leaves each axis's pair of planes.
    private static bool RayHits(Vector3 from, Vector3 dir, Box b)
    {
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            float hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o <= lo || o >= hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near >= far) return false;
        }
        return far > 1e-3f;
    }

    private static string Name(GameObject o) => o.id ?? o.name;

    // The solid blocks of the level, in world space: cube meshes outside the interface and the see-through layer.
    private static List<Box> Boxes(Game game)
    {
        var list = new List<Box>();
        var renderers = new List<MeshRenderer>();
        game.Scene.FindAll(renderers);
        var marker = game.Scene.FindFirst<Vantage.View.ClickManager>()?.clickPoint;
        foreach (var r in renderers)
        {
            var o = r.gameObject;
            if (!r.visible || !o.ActiveInHierarchy || r.mesh != BuiltinMesh.Cube || o.layer == Layers.SeeThrough) continue;
            if (r.GetComponentInParent<Canvas>() is not null) continue;
            if (marker != null && o.transform.IsChildOf(marker.transform)) continue;
            var m = o.transform.WorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // A block shrunk to nothing (sand that crumbled) holds no room.
            if (Vector3.Distance(min, max) < 1e-3f) continue;
            list.Add(new Box(o, min, max));
        }
        return list;
    }

    private static bool Overlap(Box a, Box b)
    {
        var lo = Vector3.Max(a.Min, b.Min);
        var hi = Vector3.Min(a.Max, b.Max);
        return hi.X - lo.X > Touching && hi.Y - lo.Y > Touching && hi.Z - lo.Z > Touching;
    }

    private static bool Supported(Box b, List<Box> boxes)
    {
        if (MathF.Abs(b.Min.Y - Floor) < FloorTolerance) return true;
        foreach (var o in boxes)
        {
            if (ReferenceEquals(o.Owner, b.Owner)) continue;
            bool across = MathF.Min(b.Max.X, o.Max.X) - MathF.Max(b.Min.X, o.Min.X) > Touching
                && MathF.Min(b.Max.Z, o.Max.Z) - MathF.Max(b.Min.Z, o.Min.Z) > Touching;
            // Resting on its top.
            if (across && MathF.Abs(b.Min.Y - o.Max.Y) < Touching) return true;
            // Held by what carries it (a board on its dial): the two touch face to face.
            if ((b.Owner.transform.IsChildOf(o.Owner.transform) || o.Owner.transform.IsChildOf(b.Owner.transform)) && FaceToFace(b, o)) return true;
        }
        return false;
    }

    private static bool FaceToFace(Box a, Box b)
    {
        var lo = Vector3.Max(a.Min, b.Min);
        var hi = Vector3.Min(a.Max, b.Max);
        var d = hi - lo;
        int flat = 0, wide = 0;
        foreach (float v in new[] { d.X, d.Y, d.Z })
        {
            if (MathF.Abs(v) <= Touching) flat++;
            else if (v > Touching) wide++;
        }
        return flat >= 1 && wide >= 2 || wide == 3;
    }
}
