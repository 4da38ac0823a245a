using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The scenery kit's meshes, low-poly and flat-shaded like the blocks. Every piece stands on its origin
/// (a piece set on a block's top sits at the block's position plus half a unit up) and keeps within
/// its unit footprint; pieces that hang on a wall (a window, a banner) have their origin on the wall's
/// face and stand out of it towards -z. Vertex tints shade parts of a piece within its one colour, so
/// a chapter's tone colours the whole piece.
/// </summary>
public static class SceneryMeshes
{
    private static uint Tint(float k) => MeshData.Rgba((byte)(255 * k), (byte)(255 * k), (byte)(255 * k), 255);
    private static uint Own(byte r, byte g, byte b) => MeshData.Rgba(r, g, b, 254);

    /// <summary>The mesh of a kit piece, or null for a name that is not one.</summary>
    public static MeshData? Build(string name) => name switch
    {
        "arch" => Make(Arch),
        "steps" => Make(Steps),
        "roof" => Make(Roof),
        "trunk" => Make(m => m.Prism(Vector3.Zero, 0.075f, 0.05f, 0f, 0.62f, 6)),
        "treetop" => Make(Treetop),
        "pine" => Make(Pine),
        "bush" => Make(Bush),
        "flag" => Make(Flag),
        "pole" => Make(Pole),
        "banner" => Make(Banner),
        "window" => Make(Window),
        "basin" => Make(Basin),
        "cloud" => Make(Cloud),
        "islandrock" => Make(IslandRock),
        "islandtop" => Make(IslandTop),
        "column" => Make(Column),
        "railing" => Make(Railing),
        "battlement" => Make(Battlement),
        "turret" => Make(Turret),
        "spire" => Make(Spire),
        "bollard" => Make(Bollard),
        _ => null,
    };

    private static MeshData Make(Action<MeshData> fill)
    {
        var m = new MeshData();
        fill(m);
        return m;
    }

    // A round-headed archway a block wide and one and a half high: a way through a wall, never a way on.
    private static void Arch(MeshData m)
    {
        const float half = 0.5f, depth = 0.17f, spring = 0.82f, radius = 0.28f, top = 1.5f;
        uint body = Tint(0.94f);
        // The legs, each on a plinth.
        foreach (float s in new[] { -1f, 1f })
        {
            float inner = s * radius, outer = s * half;
            m.Box(new Vector3((inner + outer) * 0.5f, spring * 0.5f, 0), new Vector3(half - radius, spring, depth * 2f), body);
            m.Box(new Vector3((inner + outer) * 0.5f, 0.05f, 0), new Vector3(half - radius + 0.06f, 0.1f, depth * 2f + 0.06f), Tint(0.86f));
        }
        // The head: front and back faces between the round opening and the square outline, fanned from
        // the opening's centre, with the soffit inside.
        var centre = new Vector2(0, spring);
        var angles = new List<float>();
        for (int i = 0; i <= 12; i++) angles.Add(MathF.PI * i / 12f);
        angles.Add(MathF.Atan2(top - spring, half));
        angles.Add(MathF.PI - MathF.Atan2(top - spring, half));
        angles.Sort();
        Vector2 Outer(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = float.MaxValue;
            if (MathF.Abs(d.X) > 1e-5f) t = MathF.Min(t, half / MathF.Abs(d.X));
            if (d.Y > 1e-5f) t = MathF.Min(t, (top - spring) / d.Y);
            return centre + d * t;
        }
        Vector2 Inner(float a) => centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            float a = angles[i], b = angles[i + 1];
            if (b - a < 1e-5f) continue;
            var ia = Inner(a); var ib = Inner(b); var oa = Outer(a); var ob = Outer(b);
            foreach (float z in new[] { -depth, depth })
                m.Quad(new(ia.X, ia.Y, z), new(ib.X, ib.Y, z), new(ob.X, ob.Y, z), new(oa.X, oa.Y, z), new Vector3(0, 0, MathF.Sign(z)), body);
            var mid = Vector2.Normalize(new Vector2(MathF.Cos((a + b) * 0.5f), MathF.Sin((a + b) * 0.5f)));
            m.Quad(new(ia.X, ia.Y, -depth), new(ib.X, ib.Y, -depth), new(ib.X, ib.Y, depth), new(ia.X, ia.Y, depth), new Vector3(-mid.X, -mid.Y, 0), Tint(0.82f));
        }
        // Its outer faces: the top and both sides above the legs.
        m.Quad(new(-half, top, -depth), new(half, top, -depth), new(half, top, depth), new(-half, top, depth), Vector3.UnitY, body);
        foreach (float s in new[] { -1f, 1f })
            m.Quad(new(s * half, spring, -depth), new(s * half, top, -depth), new(s * half, top, depth), new(s * half, spring, depth), new Vector3(s, 0, 0), body);
        // A cornice and a keystone.
        m.Box(new Vector3(0, top + 0.04f, 0), new Vector3(1.06f, 0.08f, depth * 2f + 0.08f));
        m.Box(new Vector3(0, spring + radius + 0.05f, -depth - 0.015f), new Vector3(0.12f, 0.16f, 0.03f));
    }

    // A short flight with a cheek wall either side, climbing one block's height along +z: smaller steps
    // than any the character takes, so it reads as a stair of the place, not a way.
    private static void Steps(MeshData m)
    {
        const int n = 5;
        const float width = 0.32f, cheek = 0.09f;
        for (int i = 0; i < n; i++)
        {
            float h = (i + 1f) / n;
            float z0 = -0.5f + (float)i / n;
            m.Box(new Vector3(0, h * 0.5f, z0 + 0.5f / n), new Vector3(width * 2f, h, 1f / n), Tint(i % 2 == 0 ? 1f : 0.94f));
        }
        foreach (float s in new[] { -1f, 1f })
        {
            float x0 = s * width, x1 = s * (width + cheek);
            uint c = Tint(0.84f);
            // The cheek: a slab whose top runs up with the stair.
            Vector3 P(float x, float z, float y) => new(x, y, z);
            const float lo = 0.3f, hi = 1.3f;
            var side = new Vector3(s, 0, 0);
            m.Quad(P(x1, -0.5f, 0), P(x1, 0.5f, 0), P(x1, 0.5f, hi), P(x1, -0.5f, lo), side, c);
            m.Quad(P(x0, -0.5f, 0), P(x0, 0.5f, 0), P(x0, 0.5f, hi), P(x0, -0.5f, lo), -side, c);
            var slope = Vector3.Normalize(new Vector3(0, 1f, -(hi - lo)));
            m.Quad(P(x0, -0.5f, lo), P(x1, -0.5f, lo), P(x1, 0.5f, hi), P(x0, 0.5f, hi), slope, Tint(0.92f));
            m.Quad(P(x0, -0.5f, 0), P(x1, -0.5f, 0), P(x1, -0.5f, lo), P(x0, -0.5f, lo), -Vector3.UnitZ, c);
            m.Quad(P(x0, 0.5f, 0), P(x1, 0.5f, 0), P(x1, 0.5f, hi), P(x0, 0.5f, hi), Vector3.UnitZ, c);
        }
    }

    // A gable roof over one block, its ridge along x, its slopes in rows of tiles.
    private static void Roof(MeshData m)
    {
        const float hx = 0.53f, hz = 0.55f, ridge = 0.58f;
        const int rows = 3;
        foreach (float s in new[] { -1f, 1f })
        {
            var outward = Vector3.Normalize(new Vector3(0, hz, s * ridge));
            for (int r = 0; r < rows; r++)
            {
                float t0 = (float)r / rows, t1 = (r + 1f) / rows;
                var a = new Vector3(-hx, t0 * ridge, s * hz * (1 - t0));
                var b = new Vector3(hx, t0 * ridge, s * hz * (1 - t0));
                var c = new Vector3(hx, t1 * ridge, s * hz * (1 - t1));
                var d = new Vector3(-hx, t1 * ridge, s * hz * (1 - t1));
                m.Quad(a, b, c, d, outward, Tint(r % 2 == 0 ? 1f : 0.92f));
            }
            m.Oriented(new(s * hx, 0, -hz), new(s * hx, 0, hz), new(s * hx, ridge, 0), new Vector3(s, 0, 0), Tint(0.8f));
        }
        m.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), -Vector3.UnitY, Tint(0.7f));
        m.Box(new Vector3(0, ridge, 0), new Vector3(hx * 2f, 0.06f, 0.08f), Tint(0.78f));
    }

    // A round crown of leaves in a few lumps, for a trunk 0.62 high.
    private static void Treetop(MeshData m)
    {
        m.Ball(new Vector3(0, 0.86f, 0), new Vector3(0.34f, 0.3f, 0.34f), 4, 7, Tint(1f));
        m.Ball(new Vector3(0.19f, 0.74f, 0.1f), new Vector3(0.22f), 3, 6, Tint(0.9f));
        m.Ball(new Vector3(-0.17f, 0.72f, -0.12f), new Vector3(0.22f), 3, 6, Tint(0.94f));
        m.Ball(new Vector3(0.03f, 1.08f, -0.04f), new Vector3(0.2f), 3, 6, Tint(0.97f));
    }

    // A fir: three cones on a short stem.
    private static void Pine(MeshData m)
    {
        m.Prism(new Vector3(0, 0, 0), 0.36f, 0f, 0.28f, 0.8f, 7, Tint(0.9f));
        m.Prism(new Vector3(0, 0, 0), 0.29f, 0f, 0.58f, 1.06f, 7, Tint(1f), 0.3f);
        m.Prism(new Vector3(0, 0, 0), 0.21f, 0f, 0.86f, 1.3f, 7, Tint(0.95f), 0.6f);
    }

    private static void Bush(MeshData m)
    {
        m.Ball(new Vector3(0, 0.16f, 0), new Vector3(0.27f, 0.2f, 0.25f), 4, 7, Tint(1f));
        m.Ball(new Vector3(0.22f, 0.12f, 0.12f), new Vector3(0.17f, 0.15f, 0.17f), 3, 6, Tint(0.9f));
        m.Ball(new Vector3(-0.2f, 0.11f, -0.1f), new Vector3(0.17f, 0.14f, 0.17f), 3, 6, Tint(0.94f));
        m.Ball(new Vector3(0.04f, 0.1f, -0.24f), new Vector3(0.15f, 0.13f, 0.15f), 3, 6, Tint(0.88f));
    }

    // A cloth in a breeze, from the pole at x = 0 out along +x, rippled along its length.
    private static void Flag(MeshData m)
    {
        const int n = 6;
        const float length = 0.5f, y0 = 1.08f, y1 = 1.44f, thick = 0.008f;
        float Z(float x) => 0.05f * MathF.Sin(x / length * MathF.PI * 1.6f) * (x / length);
        for (int i = 0; i < n; i++)
        {
            float xa = length * i / n, xb = length * (i + 1) / n;
            // The fly droops a little towards its end.
            float da = 0.04f * xa / length, db = 0.04f * xb / length;
            uint c = Tint(i % 2 == 0 ? 1f : 0.93f);
            foreach (float s in new[] { -1f, 1f })
            {
                var a = new Vector3(xa, y0 - da, Z(xa) + s * thick);
                var b = new Vector3(xb, y0 - db, Z(xb) + s * thick);
                var cc = new Vector3(xb, y1 - db, Z(xb) + s * thick);
                var d = new Vector3(xa, y1 - da, Z(xa) + s * thick);
                var normal = Vector3.Normalize(new Vector3(-(Z(xb) - Z(xa)), 0, xb - xa)) * s;
                m.Quad(a, b, cc, d, normal, c);
            }
        }
    }

    // A flag's pole with a knob on top.
    private static void Pole(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.032f, 0.026f, 0f, 1.5f, 6);
        m.Ball(new Vector3(0, 1.53f, 0), new Vector3(0.045f), 3, 6);
        m.Prism(Vector3.Zero, 0.07f, 0.06f, 0f, 0.06f, 6, Tint(0.85f));
    }

    // A banner hung from a rod on a wall: a field with a border, cut into two tails.
    private static void Banner(MeshData m)
    {
        const float hw = 0.17f, bottom = -0.72f, notch = -0.58f, z0 = -0.035f, z1 = -0.015f;
        m.Box(new Vector3(0, 0, -0.03f), new Vector3(0.46f, 0.035f, 0.035f), Own(112, 86, 72));
        foreach (float z in new[] { z0, z1 })
        {
            var n = new Vector3(0, 0, z == z0 ? -1 : 1);
            m.Quad(new(-hw, -0.02f, z), new(hw, -0.02f, z), new(hw, -0.1f, z), new(-hw, -0.1f, z), n, Tint(1f));
            m.Quad(new(-hw, -0.1f, z), new(hw, -0.1f, z), new(hw, notch, z), new(-hw, notch, z), n, Tint(0.86f));
            m.Oriented(new(-hw, notch, z), new(0, notch, z), new(-hw, bottom, z), n, Tint(1f));
            m.Oriented(new(hw, notch, z), new(0, notch, z), new(hw, bottom, z), n, Tint(1f));
        }
        foreach (float s in new[] { -1f, 1f })
            m.Quad(new(s * hw, -0.02f, z0), new(s * hw, bottom, z0), new(s * hw, bottom, z1), new(s * hw, -0.02f, z1), new Vector3(s, 0, 0), Tint(0.8f));
    }

    // A window's frame on a wall face, a cross of glazing bars and a sill; its pane is a part of its own.
    private static void Window(MeshData m)
    {
        const float hw = 0.2f, hh = 0.27f, bar = 0.045f, d = 0.04f;
        var c = new Vector3(0, 0, -d * 0.5f);
        m.Box(c + new Vector3(0, hh - bar * 0.5f, 0), new Vector3(hw * 2f, bar, d));
        m.Box(c + new Vector3(0, -hh + bar * 0.5f, 0), new Vector3(hw * 2f, bar, d));
        m.Box(c + new Vector3(-hw + bar * 0.5f, 0, 0), new Vector3(bar, hh * 2f, d));
        m.Box(c + new Vector3(hw - bar * 0.5f, 0, 0), new Vector3(bar, hh * 2f, d));
        m.Box(c + new Vector3(0, 0, 0.005f), new Vector3(0.025f, hh * 2f, d * 0.6f), Tint(0.9f));
        m.Box(c + new Vector3(0, 0.03f, 0.005f), new Vector3(hw * 2f, 0.025f, d * 0.6f), Tint(0.9f));
        m.Box(new Vector3(0, -hh - 0.02f, -0.045f), new Vector3(hw * 2f + 0.08f, 0.04f, 0.09f), Tint(0.86f));
    }

    // A round fountain's basin: an eight-sided rim round a shallow floor.
    private static void Basin(MeshData m)
    {
        const int sides = 8;
        const float outer = 0.48f, inner = 0.39f, height = 0.26f, floor = 0.05f;
        m.Prism(Vector3.Zero, outer, outer, 0f, height, sides, Tint(0.92f), MathF.PI / sides, caps: false);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.PI / sides + MathF.Tau * i / sides, a1 = MathF.PI / sides + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            m.Quad(d0 * inner + Vector3.UnitY * floor, d1 * inner + Vector3.UnitY * floor, d1 * inner + Vector3.UnitY * height, d0 * inner + Vector3.UnitY * height, -mid, Tint(0.8f));
            m.Quad(d0 * inner + Vector3.UnitY * height, d1 * inner + Vector3.UnitY * height, d1 * outer + Vector3.UnitY * height, d0 * outer + Vector3.UnitY * height, Vector3.UnitY);
            m.Oriented(Vector3.UnitY * floor, d0 * inner + Vector3.UnitY * floor, d1 * inner + Vector3.UnitY * floor, Vector3.UnitY, Tint(0.75f));
            m.Oriented(Vector3.Zero, d0 * outer, d1 * outer, -Vector3.UnitY, Tint(0.7f));
        }
    }

    // A cloud for the backdrop: soft lumps with a flat underside, seen from the front.
    private static void Cloud(MeshData m)
    {
        m.Ball(new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.2f, 0.16f), 4, 8, Tint(1f));
        m.Ball(new Vector3(-0.29f, 0.13f, 0.02f), new Vector3(0.2f, 0.13f, 0.13f), 3, 7, Tint(0.97f));
        m.Ball(new Vector3(0.3f, 0.14f, 0.02f), new Vector3(0.22f, 0.14f, 0.13f), 3, 7, Tint(0.97f));
        m.Ball(new Vector3(0.09f, 0.34f, 0.01f), new Vector3(0.18f, 0.14f, 0.12f), 3, 7, Tint(1f));
        m.Ball(new Vector3(-0.1f, 0.1f, 0.03f), new Vector3(0.26f, 0.11f, 0.12f), 3, 8, Tint(0.95f));
    }

    // Rock jitter, fixed so every island is the same island.
    private static readonly float[] Jitter = { 0.03f, -0.04f, 0.02f, 0.05f, -0.03f, 0.01f, -0.05f };

    // The rock under a floating island: a faceted cone pointing down from a top of radius about half.
    private static void IslandRock(MeshData m)
    {
        const int sides = 7;
        Vector3 Ring(int i, float r, float y, float turn)
        {
            float a = MathF.Tau * i / sides + turn;
            float rr = r + Jitter[i % sides] * (r / 0.46f);
            return new Vector3(MathF.Sin(a) * rr, y + Jitter[(i + 3) % sides], MathF.Cos(a) * rr);
        }
        var tip = new Vector3(0.04f, -0.92f, 0.02f);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var t0 = new Vector3(MathF.Sin(MathF.Tau * i / sides) * 0.46f, 0, MathF.Cos(MathF.Tau * i / sides) * 0.46f);
            var t1 = new Vector3(MathF.Sin(MathF.Tau * j / sides) * 0.46f, 0, MathF.Cos(MathF.Tau * j / sides) * 0.46f);
            var m0 = Ring(i, 0.32f, -0.36f, 0.3f);
            var m1 = Ring(j, 0.32f, -0.36f, 0.3f);
            // Away from the rock's axis, and a little down.
            var across = t0 + t1 + m0 + m1;
            var outward = new Vector3(across.X, -0.3f, across.Z);
            m.Oriented(t0, t1, m0, outward, Tint(i % 2 == 0 ? 0.95f : 0.85f));
            m.Oriented(t1, m1, m0, outward, Tint(i % 2 == 0 ? 0.9f : 1f));
            m.Oriented(m0, m1, tip, new Vector3(across.X, -0.8f, across.Z), Tint(i % 2 == 0 ? 0.8f : 0.74f));
            m.Oriented(Vector3.Zero, t0, t1, Vector3.UnitY, Tint(0.9f));
        }
    }

    // The island's grassy top, a little wider than its rock.
    private static void IslandTop(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.5f, 0.47f, -0.02f, 0.07f, 7, Tint(1f));
        m.Ball(new Vector3(0.08f, 0.07f, -0.05f), new Vector3(0.3f, 0.06f, 0.28f), 3, 7, Tint(0.94f));
    }

    // A column one block high: plinth, a round shaft narrowing upwards, a capital.
    private static void Column(MeshData m)
    {
        m.Box(new Vector3(0, 0.04f, 0), new Vector3(0.46f, 0.08f, 0.46f), Tint(0.88f));
        m.Prism(Vector3.Zero, 0.2f, 0.18f, 0.08f, 0.13f, 10, Tint(0.94f));
        m.Prism(Vector3.Zero, 0.155f, 0.135f, 0.13f, 0.87f, 10, Tint(1f));
        m.Prism(Vector3.Zero, 0.14f, 0.2f, 0.87f, 0.93f, 10, Tint(0.94f));
        m.Box(new Vector3(0, 0.965f, 0), new Vector3(0.46f, 0.07f, 0.46f), Tint(0.88f));
    }

    // A balustrade a block long along x: rails, balusters and a post at each end.
    private static void Railing(MeshData m)
    {
        m.Box(new Vector3(0, 0.3f, 0), new Vector3(1.0f, 0.05f, 0.07f));
        m.Box(new Vector3(0, 0.045f, 0), new Vector3(1.0f, 0.04f, 0.06f), Tint(0.9f));
        for (int i = 0; i < 5; i++)
            m.Box(new Vector3(-0.36f + 0.18f * i, 0.17f, 0), new Vector3(0.04f, 0.22f, 0.04f), Tint(0.92f));
        foreach (float s in new[] { -1f, 1f })
            m.Box(new Vector3(s * 0.47f, 0.17f, 0), new Vector3(0.06f, 0.34f, 0.08f), Tint(0.86f));
    }

    // The parapet on top of a tower, square, with two merlons a side.
    private static void Battlement(MeshData m)
    {
        const float h = 0.5f, t = 0.1f, wall = 0.16f, merlon = 0.16f;
        for (int side = 0; side < 4; side++)
        {
            var pose = Matrix4x4.CreateRotationY(MathF.PI * 0.5f * side);
            m.Box(new Vector3(0, wall * 0.5f, -h + t * 0.5f), new Vector3(1f, wall, t), Tint(0.94f), pose);
            foreach (float x in new[] { -0.3f, 0.15f })
                m.Box(new Vector3(x, wall + merlon * 0.5f, -h + t * 0.5f), new Vector3(0.2f, merlon, t), Tint(1f), pose);
        }
    }

    // A round tower's storey, one block high, with a slit window and a band at the top.
    private static void Turret(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.42f, 0.42f, 0f, 0.9f, 10, Tint(1f));
        m.Prism(Vector3.Zero, 0.45f, 0.45f, 0.9f, 1f, 10, Tint(0.88f));
        foreach (float yaw in new[] { MathF.PI, -MathF.PI * 0.5f })
            m.Box(new Vector3(0, 0.52f, -0.41f), new Vector3(0.07f, 0.24f, 0.04f), Own(86, 76, 98), Matrix4x4.CreateRotationY(yaw + MathF.PI));
    }

    // A tower's pointed roof, with a knob.
    private static void Spire(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.48f, 0f, 0f, 0.95f, 10, Tint(1f), 0f);
        m.Prism(Vector3.Zero, 0.48f, 0.48f, -0.04f, 0f, 10, Tint(0.8f), 0f);
        m.Ball(new Vector3(0, 0.98f, 0), new Vector3(0.05f), 3, 6, Tint(0.9f));
    }

    // A harbour's mooring post: squat, capped, with a turn of rope.
    private static void Bollard(MeshData m)
    {
        m.Prism(Vector3.Zero, 0.13f, 0.12f, 0f, 0.3f, 8, Tint(1f));
        m.Ball(new Vector3(0, 0.3f, 0), new Vector3(0.15f, 0.08f, 0.15f), 3, 8, Tint(0.92f));
        m.Prism(Vector3.Zero, 0.14f, 0.14f, 0.15f, 0.21f, 8, Own(226, 206, 164));
    }
}
