using System.Numerics;
using Vantage.Mechanisms;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class ShadowRootTests
{
    /// <summary>
    /// The order goes round the square, so 0 and 2 are the ends of one diagonal and 1 and 3 of the
    /// other; the expected pairs rest on this.
    /// </summary>
    private static readonly Vector3[] Corners = { new(1, 0, 1), new(-1, 0, 1), new(-1, 0, -1), new(1, 0, -1) };

    /// <summary>
    /// The references are set before Start because tests read the shadow as soon as this returns.
    /// The corners begin white on one shared material, so a test can tell an untouched corner from
    /// a coloured one.
    /// </summary>
    private static (MechanismScene s, ShadowRoot shadow, GameObject lamp, GameObject[] corners, GameObject strip) Caster(Vector3 lampAt, Vector3 stripAt = default, float stripYaw = 0f, int cornerCount = 4)
    {
        var s = new MechanismScene();
        var lamp = s.Empty("lamp", lampAt);
        var caster = s.Empty("caster");
        var shared = new Material("block", Colour.White);
        var corners = new GameObject[cornerCount];
        for (int i = 0; i < cornerCount; i++)
        {
            corners[i] = s.Empty("corner" + i, Corners[i % 4], parent: caster.transform);
            s.Add<MeshRenderer>(corners[i]).material = shared;
        }
        var strip = s.Empty("strip", stripAt, stripYaw);
        s.Add<MeshDisplay>(strip);
        var shadow = s.Add<ShadowRoot>(caster);
        shadow.lightingRoot = lamp;
        shadow.cornerPos = corners;
        shadow.shadowRender = strip;
        s.Start();
        return (s, shadow, lamp, corners, strip);
    }

    private static Colour ColourOf(GameObject o) => o.GetComponent<MeshRenderer>()!.material.color;

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, int, Vector3> Lamps => new()
    {
        // Where the lamp stands; the first corner of the green pair; the shadow's direction.
        { new Vector3(-10, 0, -10), 1, Vector3.Normalize(new Vector3(1, 0, 1)) },  // along one diagonal: the other is square to the light
        { new Vector3(10, 0, -10), 0, Vector3.Normalize(new Vector3(-1, 0, 1)) },
        { new Vector3(0, 0, -10), 1, Vector3.UnitZ },                              // |d1| = |d2|: a tie goes to corners 1 and 3
        { new Vector3(0, 0, 0), 1, Vector3.Zero },                                 // the lamp at the caster: the strip collapses onto the edge
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void The_pair_square_to_the_light_turns_green_and_bounds_a_strip_running_50_units_away(Vector3 lampAt, int firstGreen, Vector3 dir)
    {
        var (_, shadow, _, corners, strip) = Caster(lampAt);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i % 2 == firstGreen ? Colour.Green : Colour.Red, ColourOf(corners[i]));
        Near(Corners[firstGreen], shadow.shadowEdgePosA);
        Near(Corners[firstGreen + 2], shadow.shadowEdgePosB);
        Near(dir, shadow.shadowDir);

        var v = shadow.Strip;
        Near(Corners[firstGreen], v[0]);
        Near(Corners[firstGreen + 2], v[1]);
        Near(Corners[firstGreen] + dir * 50f, v[2]);
        Near(Corners[firstGreen + 2] + dir * 50f, v[3]);
        // Nothing stands under it here: nothing is shaded.
        Assert.Equal(0, strip.GetComponent<MeshDisplay>()!.mesh.IndexCount);
    }

    /// <summary>A block top's share of shadow: the area of the shadow's triangles over it, in world space.</summary>
    private static float ShadeOn(GameObject strip, GameObject block, out List<Vector3> points)
    {
        var mesh = strip.GetComponent<MeshDisplay>()!.mesh;
        var world = mesh.Vertices.ToArray().Select(p => strip.transform.TransformPoint(p)).ToArray();
        var b = block.transform;
        points = new List<Vector3>();
        float area = 0f;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var (p, q, r) = (world[idx[i]], world[idx[i + 1]], world[idx[i + 2]]);
            var mid = (p + q + r) / 3f;
            var local = b.InverseTransformPoint(mid);
            if (MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Z) > 0.5f) continue;
            points.AddRange(new[] { p, q, r });
            area += Vector3.Cross(q - p, r - p).Length() * 0.5f;
        }
        return area;
    }

    private static GameObject Block(MechanismScene s, string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = s.Empty(name, at);
        o.transform.LocalScale = size;
        o.layer = layer;
        s.Add<MeshRenderer>(o);
        return o;
    }

    [Fact]
    public void The_shadow_lies_on_the_tops_of_the_blocks_under_the_strip_and_ends_at_their_edges()
    {
        // The lamp along the diagonal at the corners' height: the strip runs along (1, 0, 1) from the edge (-1, 1) to (1, -1).
        var s = new MechanismScene();
        var lamp = s.Empty("lamp", new Vector3(-10, 0.5f, -10));
        var caster = s.Empty("caster", new Vector3(0, 0.5f, 0));
        var corners = Corners.Select((c, i) => s.Empty("corner" + i, c + new Vector3(0, 0.5f, 0), parent: caster.transform)).ToArray();
        var strip = s.Empty("strip", new Vector3(5, 1, -3), 90f);
        s.Add<MeshDisplay>(strip);
        var shadow = s.Add<ShadowRoot>(caster);
        (shadow.lightingRoot, shadow.cornerPos, shadow.shadowRender) = (lamp, corners, strip);
        var whole = Block(s, "whole", new Vector3(1, 0, 1), Vector3.One);             // wholly inside the strip
        var part = Block(s, "part", new Vector3(2.5f, 0, 0.5f), Vector3.One);          // across its side
        var aside = Block(s, "aside", new Vector3(3, 0, -3), Vector3.One);             // beside it
        var tall = Block(s, "tall", new Vector3(3, 0.5f, 3), new Vector3(1, 2, 1));    // its top above the strip
        var deep = Block(s, "deep", new Vector3(5, -3, 5), Vector3.One);              // far below it
        var glass = Block(s, "glass", new Vector3(4, 0, 4), Vector3.One, Layers.SeeThrough);
        var left = Block(s, "left", new Vector3(-1, 0, 1), Vector3.One);
        s.Start();

        Assert.Equal(1f, ShadeOn(strip, whole, out var onWhole), 3);
        // On the top face itself, just above it, whatever the shadow renderer's own place.
        Assert.All(onWhole, p => Assert.InRange(p.Y, 0.5f, 0.51f));
        float partial = ShadeOn(strip, part, out var onPart);
        Assert.InRange(partial, 0.05f, 0.95f);
        // Cut along the strip's side: nothing of it lies past the edge line through (1, -1) along (1, 0, 1).
        Assert.All(onPart, p => Assert.True(p.X - p.Z <= 2f + 1e-3f, $"{p} is outside the strip"));
        foreach (var none in new[] { aside, tall, deep, glass })
            Assert.Equal(0f, ShadeOn(strip, none, out _));

        // The lamp swung to the other diagonal: the shadow follows, over the block on the left, and
        // keeps only a corner of the first.
        lamp.transform.Position = new Vector3(10, 0.5f, -10);
        s.Runner.Frame();
        Assert.Equal(1f, ShadeOn(strip, left, out _), 3);
        Assert.Equal(0.25f, ShadeOn(strip, whole, out _), 3);

        // A block put there later takes it too, and a hidden one does not.
        var later = Block(s, "later", new Vector3(-2, 0, 2), Vector3.One);
        left.SetActive(false);
        s.Runner.Frame();
        Assert.Equal(1f, ShadeOn(strip, later, out _), 3);
        Assert.Equal(0f, ShadeOn(strip, left, out _));
    }

    [Fact]
    public void Without_a_lamp_or_with_fewer_than_four_corners_the_frame_is_skipped()
    {
        var (s, shadow, lamp, _, strip) = Caster(new Vector3(-10, 0, -10));
        var mesh = strip.GetComponent<MeshDisplay>()!.mesh;
        int version = mesh.Version;
        var edge = shadow.shadowEdgePosA;
        shadow.lightingRoot = null;
        // From here the lamp would pick corners 0 and 2, so an unchanged edge shows that the frame
        // did no work, not that it repeated the same result.
        lamp.transform.Position = new Vector3(10, 0, -10);
        s.Runner.Frame();
        Assert.Equal(version, mesh.Version);
        Assert.Equal(edge, shadow.shadowEdgePosA);

        var (_, _, _, three, strip3) = Caster(new Vector3(-10, 0, -10), cornerCount: 3);
        Assert.Equal(0, strip3.GetComponent<MeshDisplay>()!.mesh.VertexCount);
        Assert.All(three, c => Assert.Equal(Colour.White, ColourOf(c)));
    }

    [Fact]
    public void Each_corner_is_coloured_on_a_material_of_its_own()
    {
        var (_, _, _, corners, _) = Caster(new Vector3(-10, 0, -10));
        var materials = corners.Select(c => c.GetComponent<MeshRenderer>()!.material).ToArray();
        Assert.Equal(4, materials.Distinct().Count());
    }
}
