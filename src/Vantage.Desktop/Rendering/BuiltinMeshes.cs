/*
 * Builds named meshes from boxes, balls, prisms and quads, each as a list of figure parts. Build
 * picks the recipe by name: a simple shape goes through One, which runs a fill method on a fresh
 * MeshData, while the cat and rabbit return several parts, each with its own motion, pivot and
 * phase. Geometry is written in the figure's own space, not relative to a pivot, so a part's pivot
 * has to match the joint its vertices were placed around. No state is shared between calls, and
 * each call builds its meshes anew.
 */
using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The built-in meshes, made in code as low-poly figures. Blocks are unit cubes centred on their
/// origin; characters stand on their origin and face +z. A vertex colour with alpha 255 tints the
/// material's main colour; alpha 254 marks a colour of its own (eyes, a stem).
/// </summary>
public static class BuiltinMeshes
{
    private static uint Own(byte r, byte g, byte b) => MeshData.Rgba(r, g, b, 254);
    private static uint Tint(byte r, byte g, byte b) => MeshData.Rgba(r, g, b, 255);

    /// <summary>
    /// Names listed here win over SceneryMeshes, which is asked only for the flag and for names
    /// that match no other arm. If it returns null for an unmatched name, the result is a unit
    /// cube, so a mistyped name still shows something. BlockBatch writes its own cube vertices at
    /// plus and minus 0.5, so a change to the cube's size here has to be made there too.
    /// </summary>
    public static IReadOnlyList<FigurePart> Build(string name) => name switch
    {
        BuiltinMesh.Cube => One(m => m.Box(Vector3.Zero, Vector3.One)),
        BuiltinMesh.Plane => One(m => m.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY)),
        BuiltinMesh.Sphere => One(m => m.Ball(Vector3.Zero, new Vector3(0.5f), 8, 12)),
        BuiltinMesh.Cylinder => One(m => m.Prism(Vector3.Zero, 0.5f, 0.5f, -0.5f, 0.5f, 16)),
        BuiltinMesh.Cat => Cat(),
        BuiltinMesh.Rabbit => Rabbit(),
        BuiltinMesh.Flower => Flower(),
        BuiltinMesh.Gear => One(Gear),
        BuiltinMesh.Ring => One(Ring),
        BuiltinMesh.Arrow => One(Arrow),
        BuiltinMesh.Stairs => One(Stairs),
        BuiltinMesh.Flag => new[] { new FigurePart(SceneryMeshes.Build(name)!, PartMotion.Flutter, Vector3.Zero, 0f) },
        _ => SceneryMeshes.Build(name) is { } kit ? new[] { new FigurePart(kit) } : One(m => m.Box(Vector3.Zero, Vector3.One)),
    };

    private static FigurePart[] One(Action<MeshData> fill)
    {
        var m = new MeshData();
        fill(m);
        return new[] { new FigurePart(m) };
    }

    /// <summary>
    /// The box is centred half a length below the hip, so its top meets the pivot and the leg
    /// swings from there. To touch the ground the hip height must equal the length: the cat's hip
    /// at 0.22 with length 0.22 ends at y = 0.
    /// </summary>
    private static FigurePart Leg(Vector3 hip, float length, float width, float phase, uint color)
    {
        var m = new MeshData();
        m.Box(hip - new Vector3(0, length * 0.5f, 0), new Vector3(width, length, width), color);
        return new FigurePart(m, PartMotion.Swing, hip, phase);
    }

    private static IReadOnlyList<FigurePart> Cat()
    {
        var body = new MeshData();
        // Fur and belly follow the material's colour; the eyes and nose keep theirs whatever the
        // material is.
        uint fur = Tint(255, 255, 255), belly = Tint(255, 236, 220), dark = Own(60, 48, 58), pink = Own(246, 160, 170);
        body.Box(new Vector3(0, 0.30f, -0.02f), new Vector3(0.26f, 0.2f, 0.42f), fur);
        body.Box(new Vector3(0, 0.23f, -0.02f), new Vector3(0.22f, 0.06f, 0.36f), belly);
        // Head, muzzle, ears, eyes, nose.
        body.Box(new Vector3(0, 0.46f, 0.22f), new Vector3(0.3f, 0.24f, 0.24f), fur);
        body.Box(new Vector3(0, 0.41f, 0.345f), new Vector3(0.14f, 0.08f, 0.04f), belly);
        foreach (float side in new[] { -1f, 1f })
        {
            // The ear starts at y = 0.58, the top of the head (0.46 plus half of 0.24).
            var e = new Vector3(side * 0.09f, 0.58f, 0.22f);
            body.Prism(e, 0.065f, 0f, 0f, 0.12f, 4, fur, MathF.PI / 4);
            // The head's front is at z = 0.34 and the eye reaches 0.353, so it stands just proud
            // instead of sharing the head's surface.
            body.Box(new Vector3(side * 0.07f, 0.48f, 0.343f), new Vector3(0.045f, 0.06f, 0.02f), dark);
        }
        body.Box(new Vector3(0, 0.43f, 0.368f), new Vector3(0.04f, 0.03f, 0.02f), pink);
        var tail = new MeshData();
        // The tilt turns about the same point that the tail part below uses as its sway pivot;
        // move both together or the tail comes away from its root.
        tail.Box(new Vector3(0, 0.42f, -0.27f), new Vector3(0.06f, 0.06f, 0.16f), fur, Matrix4x4.CreateRotationX(-0.5f, new Vector3(0, 0.36f, -0.22f)));
        // Diagonal legs share a phase: front -x and rear +x have 0, the other two 0.5, half a
        // cycle apart.
        return new[]
        {
            new FigurePart(body, PartMotion.Bob, default, 0f),
            new FigurePart(tail, PartMotion.Sway, new Vector3(0, 0.36f, -0.22f), 0.25f),
            Leg(new Vector3(-0.08f, 0.22f, 0.13f), 0.22f, 0.07f, 0f, fur),
            Leg(new Vector3(0.08f, 0.22f, 0.13f), 0.22f, 0.07f, 0.5f, fur),
            Leg(new Vector3(-0.08f, 0.22f, -0.17f), 0.22f, 0.07f, 0.5f, fur),
            Leg(new Vector3(0.08f, 0.22f, -0.17f), 0.22f, 0.07f, 0f, fur),
        };
    }

    // Long upright ears, round haunches and big hind feet: a rabbit reads apart from the cat's low,
    // boxy body and pointed ears at a glance. The body hops, the ears sweep back in the air.
    private static IReadOnlyList<FigurePart> Rabbit()
    {
        var body = new MeshData();
        uint fur = Tint(255, 255, 255), cream = Tint(255, 244, 236), dark = Own(58, 46, 60), pink = Own(244, 160, 176);
        body.Ball(new Vector3(0, 0.25f, -0.05f), new Vector3(0.16f, 0.15f, 0.19f), 5, 10, fur);
        body.Ball(new Vector3(0, 0.22f, 0.04f), new Vector3(0.11f, 0.1f, 0.12f), 4, 8, cream);
        body.Ball(new Vector3(0, 0.43f, 0.12f), new Vector3(0.115f, 0.11f, 0.115f), 5, 10, fur);
        body.Ball(new Vector3(0, 0.405f, 0.205f), new Vector3(0.06f, 0.045f, 0.045f), 3, 8, cream);
        foreach (float side in new[] { -1f, 1f })
        {
            body.Box(new Vector3(side * 0.062f, 0.455f, 0.205f), new Vector3(0.026f, 0.032f, 0.02f), dark);
            body.Ball(new Vector3(side * 0.13f, 0.22f, -0.08f), new Vector3(0.05f, 0.09f, 0.12f), 3, 8, fur);
        }
        body.Box(new Vector3(0, 0.418f, 0.247f), new Vector3(0.032f, 0.022f, 0.016f), pink);
        body.Ball(new Vector3(0, 0.29f, -0.245f), new Vector3(0.065f), 3, 8, Own(252, 250, 246));

        // Both ears share one part, so they move together about a base between them.
        var ears = new MeshData();
        var earBase = new Vector3(0, 0.52f, 0.1f);
        foreach (float side in new[] { -1f, 1f })
        {
            // The left matrix applies first: each ear leans outward about its own foot, then both
            // lean back about the common base.
            var tilt = Matrix4x4.CreateRotationZ(side * -0.18f, new Vector3(side * 0.045f, 0.52f, 0.1f)) * Matrix4x4.CreateRotationX(-0.12f, earBase);
            ears.Box(new Vector3(side * 0.045f, 0.66f, 0.1f), new Vector3(0.058f, 0.28f, 0.034f), fur, tilt);
            // The pink lining takes the same tilt as the ear, which keeps it 0.005 in front of the
            // ear's face.
            ears.Box(new Vector3(side * 0.045f, 0.66f, 0.119f), new Vector3(0.03f, 0.21f, 0.006f), pink, tilt);
        }
        // Unlike the cat, the legs pair front and back: both forelegs have phase 0 and both hind
        // feet 0.5, which suits a hop.
        return new[]
        {
            new FigurePart(body, PartMotion.Hop, new Vector3(0, 0.2f, 0), 0f),
            new FigurePart(ears, PartMotion.EarFlop, earBase, 0f),
            Leg(new Vector3(-0.055f, 0.15f, 0.1f), 0.15f, 0.045f, 0f, fur),
            Leg(new Vector3(0.055f, 0.15f, 0.1f), 0.15f, 0.045f, 0f, fur),
            Foot(new Vector3(-0.1f, 0.13f, -0.1f), 0.5f, fur),
            Foot(new Vector3(0.1f, 0.13f, -0.1f), 0.5f, fur),
        };
    }

    // A hind leg ending in a long flat foot.
    private static FigurePart Foot(Vector3 hip, float phase, uint color)
    {
        var m = new MeshData();
        m.Box(hip - new Vector3(0, 0.06f, 0), new Vector3(0.06f, 0.12f, 0.08f), color);
        // With the hip at 0.13 the foot's centre is at 0.015 and its half height is 0.015, so the
        // sole rests at y = 0. A different hip height needs new offsets here.
        m.Box(hip + new Vector3(0, -0.115f, 0.05f), new Vector3(0.06f, 0.03f, 0.16f), color);
        return new FigurePart(m, PartMotion.Swing, hip, phase);
    }

    private static IReadOnlyList<FigurePart> Flower()
    {
        var m = new MeshData();
        uint stem = Own(110, 180, 110), leaf = Own(140, 205, 130), heart = Own(255, 214, 102);
        // The origin is at the flower's head, with the stem hanging to y = -0.3, so it is not
        // placed by its foot as the characters are.
        m.Prism(new Vector3(0, -0.3f, 0), 0.025f, 0.025f, 0f, 0.3f, 6, stem);
        m.Box(new Vector3(0.08f, -0.16f, 0), new Vector3(0.14f, 0.02f, 0.07f), leaf, Matrix4x4.CreateRotationZ(0.4f, new Vector3(0, -0.16f, 0)));
        // Petals in a ring round the heart, facing the viewer from above and front alike.
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6;
            // Petals centred 0.13 out with a radius of 0.09 reach in to 0.04, under the heart's
            // 0.08, so no gap shows between them.
            var c = new Vector3(MathF.Sin(a) * 0.13f, 0.02f, MathF.Cos(a) * 0.13f);
            m.Ball(c, new Vector3(0.09f, 0.04f, 0.09f), 3, 6, Tint(255, 255, 255));
        }
        m.Ball(new Vector3(0, 0.04f, 0), new Vector3(0.08f, 0.06f, 0.08f), 3, 8, heart);
        return new[] { new FigurePart(m) };
    }

    private static void Gear(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.38f, 0.38f, -0.1f, 0.1f, 16);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            m.Box(new Vector3(MathF.Sin(a) * 0.43f, 0, MathF.Cos(a) * 0.43f), new Vector3(0.12f, 0.2f, 0.12f), MeshData.White, Matrix4x4.CreateRotationY(a));
        }
        // The hub runs 0.01 past the disc at both ends, so its caps do not coincide with the
        // disc's.
        m.Prism(Vector3.Zero, 0.1f, 0.1f, -0.11f, 0.11f, 8, Tint(200, 200, 200));
    }

    private static void Ring(MeshData m)
    {
        const int n = 32;
        const float r0 = 0.36f, r1 = 0.5f, h = 0.02f;
        for (int i = 0; i < n; i++)
        {
            // Neighbouring segments take their shared edge from the same angle formula, and the
            // last one ends at a full turn, closing the ring.
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var up = Vector3.UnitY * h;
            // Top and bottom pass their points in the same order, as do the outer and inner walls,
            // so only the normal argument tells the opposite sides apart.
            m.Quad(d0 * r0 + up, d1 * r0 + up, d1 * r1 + up, d0 * r1 + up, Vector3.UnitY);
            m.Quad(d0 * r0 - up, d1 * r0 - up, d1 * r1 - up, d0 * r1 - up, -Vector3.UnitY);
            // The wall's normal is the direction midway between its two edges, giving each segment
            // one flat facet.
            m.Quad(d0 * r1 - up, d1 * r1 - up, d1 * r1 + up, d0 * r1 + up, Vector3.Normalize(d0 + d1));
            m.Quad(d0 * r0 - up, d1 * r0 - up, d1 * r0 + up, d0 * r0 + up, -Vector3.Normalize(d0 + d1));
        }
    }

    private static void Arrow(MeshData m)
    {
        // The shaft ends at z = 0.13, just inside the head, which begins at 0.12, and its half
        // height of 0.05 matches the head's.
        m.Box(new Vector3(0, 0, -0.12f), new Vector3(0.2f, 0.1f, 0.5f));
        var tip = new Vector3(0, 0, 0.5f);
        var l = new Vector3(-0.32f, 0, 0.12f);
        var r = new Vector3(0.32f, 0, 0.12f);
        var up = new Vector3(0, 0.05f, 0);
        m.Oriented(tip + up, l + up, r + up, Vector3.UnitY);
        m.Oriented(tip - up, l - up, r - up, -Vector3.UnitY);
        m.Quad(l - up, r - up, r + up, l + up, -Vector3.UnitZ);
        m.Quad(tip - up, l - up, l + up, tip + up, Vector3.Normalize(new Vector3(-1, 0, 1)));
        m.Quad(tip - up, r - up, r + up, tip + up, Vector3.Normalize(new Vector3(1, 0, 1)));
    }

    private static void Stairs(MeshData m)
    {
        const int steps = 3;
        for (int i = 0; i < steps; i++)
        {
            // Each step is a full block from the floor at y = -0.5, not a thin tread. For i = 1, h
            // is 2/3, so the box spans y from -0.5 to 1/6 and z from -1/6 to 1/6; the last step
            // reaches y = 0.5 at the +z end.
            float h = (i + 1f) / steps;
            // Without the cast, i / steps would be an integer division giving 0 for every step,
            // and all would stand in the same place.
            float z0 = -0.5f + (float)i / steps;
            m.Box(new Vector3(0, -0.5f + h * 0.5f, z0 + 0.5f / steps), new Vector3(1f, h, 1f / steps));
        }
    }
}
