/*
 * Checks how a ShadowRoot turns a lamp and four square corners into a shadow strip: which diagonal
 * pair bounds it, which way it runs, how the corners are coloured and where the mesh vertices
 * land. The tests take a scene from Caster that has already been started, so the first shadow can
 * be read without running a frame. Tests of later changes move or detach the lamp and then run one
 * frame by hand.
 */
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
        // For the lamp at (-10, 0, -10) the light runs along (1, 0, 1). The diagonal from corner 1
        // to corner 3 is (2, 0, -2), whose dot with it is 0, so 1 and 3 turn green.
        var (_, shadow, _, corners, strip) = Caster(lampAt);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i % 2 == firstGreen ? Colour.Green : Colour.Red, ColourOf(corners[i]));
        Near(Corners[firstGreen], shadow.shadowEdgePosA);
        Near(Corners[firstGreen + 2], shadow.shadowEdgePosB);
        Near(dir, shadow.shadowDir);

        var mesh = strip.GetComponent<MeshDisplay>()!.mesh;
        // Vertices 0 and 1 are the near edge, 2 and 3 the far one; the two triangles share the
        // side from 1 to 2 and so fill the quad.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Indices.ToArray());
        var v = mesh.Vertices;
        Near(Corners[firstGreen], v[0]);
        Near(Corners[firstGreen + 2], v[1]);
        Near(Corners[firstGreen] + dir * 50f, v[2]);
        Near(Corners[firstGreen + 2] + dir * 50f, v[3]);
    }

    [Fact]
    public void A_moved_and_turned_shadow_renderer_still_draws_the_strip_where_the_shadow_falls()
    {
        var (s, shadow, lamp, _, strip) = Caster(new Vector3(-10, 0, -10), new Vector3(5, 1, -3), 90f);
        lamp.transform.Position = new Vector3(10, 0, -10);
        s.Runner.Frame();
        var mesh = strip.GetComponent<MeshDisplay>()!.mesh;
        // The mesh is stored in the strip's own space, which differs from world space here, so the
        // vertices go through its transform before they are compared.
        var world = mesh.Vertices.ToArray().Select(p => strip.transform.TransformPoint(p)).ToArray();
        Near(shadow.shadowEdgePosA, world[0]);
        Near(shadow.shadowEdgePosB, world[1]);
        Near(shadow.shadowEdgePosA + shadow.shadowDir * 50f, world[2]);
        Near(shadow.shadowEdgePosB + shadow.shadowDir * 50f, world[3]);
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
