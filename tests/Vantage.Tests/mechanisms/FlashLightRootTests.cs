/*
 * Checks the band of light a flashlight throws: eleven parallel beams, traced against boxes on a
 * chosen layer, and the strip meshes that join neighbouring beams. Flashlight builds the scene,
 * lets the test add walls and mirrors, and only then starts it, so the first trace already sees
 * them. Each entry of flashRays is a beam as a list of points: two when it runs straight, three
 * when a mirror has turned it. Each strip in meshs is built from beams i and i + 1, and later
 * frames trace again into the same meshes.
 */
using System.Numerics;
using Vantage.Mechanisms;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class FlashLightRootTests
{
    /// <summary>
    /// The layer given to mirrorMask. Boxes on it stop or reflect the beams; a box left on layer 0
    /// is passed through.
    /// </summary>
    private const int Lit = 3;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    private static (MechanismScene scene, FlashLightRoot light) Flashlight(Vector3 position, float yaw, Action<MechanismScene>? more = null)
    {
        var s = new MechanismScene();
        var o = s.Box("flashlight", position, new Vector3(0.4f, 0.4f, 0.4f), yaw);
        var light = s.Add<FlashLightRoot>(o);
        light.mirrorMask = LayerMask.Of(Lit);
        // The flashlight exists by now, so the callback may look it up and change it, but nothing
        // has been traced yet.
        more?.Invoke(s);
        s.Start();
        return (s, light);
    }

    [Fact]
    public void With_nothing_ahead_eleven_straight_beams_leave_the_right_axis_and_ten_quads_join_them()
    {
        var pos = new Vector3(1f, 0.5f, 2f);
        var (s, light) = Flashlight(pos, 30f, sc => sc.Box("behind", pos - new Vector3(0, 0, 5), Vector3.One, layer: Lit));
        var right = Vector3.Transform(Vector3.UnitX, Mathx.Euler(0, 30, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, 30, 0));

        Assert.Equal(11, light.flashRays.Count);
        for (int i = 0; i < 11; i++)
        {
            var beam = light.flashRays[i];
            Assert.Equal(2, beam.Count);
            // Beams sit 0.1 apart along the right axis, from -0.5 for beam 0 to +0.5 for beam 10.
            // Beam 5 has offset zero and starts exactly at the flashlight's position.
            Near(pos + right * (0.1f * (i - 5)), beam[0]);
            Near(beam[0] + forward * 30f, beam[1]);
        }
        Assert.Equal(pos, light.flashRays[5][0]);

        for (int i = 0; i < 10; i++)
        {
            var mesh = light.meshs[i]!;
            // Vertices go start and end of beam i, then start and end of beam i + 1. The triangles
            // 0, 1, 2 and 1, 3, 2 share the diagonal from 1 to 2 and fill the quad.
            Assert.Equal(new[] { light.flashRays[i][0], light.flashRays[i][1], light.flashRays[i + 1][0], light.flashRays[i + 1][1] }, mesh.Vertices.ToArray());
            Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Indices.ToArray());
        }

        // The ray objects: at the scene root, at rest at the origin, each drawing its strip with the flashlight's material.
        for (int i = 0; i < 11; i++)
        {
            var ray = s.Game.Scene.FindByName("Ray__ " + i)!;
            Assert.Null(ray.transform.Parent);
            Assert.Equal(Matrix4x4.Identity, ray.transform.WorldMatrix);
            Assert.Same(light.flashMat, ray.GetComponent<MeshRenderer>()!.material);
            Assert.Null(ray.GetComponent<BoxCollider>());
            if (i < 10) Assert.Same(light.meshs[i], ray.GetComponent<MeshDisplay>()!.mesh);
        }
        // Eleven beams have only ten gaps between them, so the last ray object has nothing to
        // draw.
        Assert.Equal(0, s.Game.Scene.FindByName("Ray__ 10")!.GetComponent<MeshDisplay>()!.mesh.IndexCount);
    }

    /// <summary>
    /// The ends follow from the box sizes: the wall at z = 5 is 0.2 deep, so its face is at 4.9,
    /// and the side box at x = -4 has its face at -3.9. The reflected leg gets a full 30 units of
    /// its own, hence x = -30 with nothing in the way. A second mirror ends the beam just as a wall
    /// does.
    /// </summary>
    public static TheoryData<string, bool, float, Vector3> Obstacles => new()
    {
        // What stands ahead, whether it is on the beams' layer, the yaw of the first box; where beam 5 ends.
        { "wall", true, 0f, new Vector3(0, 0, 4.9f) },
        { "wall off the mask", false, 0f, new Vector3(0, 0, 30f) },
        { "mirror at 45 into a wall", true, 45f, new Vector3(-3.9f, 0, 5f) },
        { "mirror at 45 into a second mirror", true, 45f, new Vector3(-3.9f, 0, 5f) },
        { "mirror at 45 into nothing", true, 45f, new Vector3(-30f, 0, 5f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_beam_stops_at_what_it_hits_and_a_mirror_turns_it_once(string what, bool onMask, float yaw, Vector3 end)
    {
        bool mirror = what.StartsWith("mirror", StringComparison.Ordinal);
        var (_, light) = Flashlight(Vector3.Zero, 0f, s =>
        {
            // A thin plate whose face the centre beam meets at z = 4.9 (a wall) or z = 5 (a mirror's centre).
            s.Box("first", new Vector3(0, 0, 5f), new Vector3(mirror ? 3f : 6f, 1f, mirror ? 0.001f : 0.2f), yaw, mirror ? "Mirror" : null, onMask ? Lit : 0);
            // The plain wall case also matches this ending, but its side box stands well left of
            // beam 5 and does not touch it.
            if (what.EndsWith("wall", StringComparison.Ordinal)) s.Box("side", new Vector3(-4f, 0, 5f), new Vector3(0.2f, 1f, 20f), layer: Lit);
            if (what.EndsWith("second mirror", StringComparison.Ordinal)) s.Box("side", new Vector3(-4f, 0, 5f), new Vector3(0.2f, 1f, 20f), 0f, "Mirror", Lit);
        });
        var beam = light.flashRays[5];
        Assert.Equal(mirror ? 3 : 2, beam.Count);
        // The looser tolerance covers the mirror's thickness: half of 0.001, met at 45 degrees,
        // puts the hit about 0.0007 in front of z = 5.
        Near(end, beam[^1], 2e-3f);
        if (mirror)
        {
            Near(new Vector3(0, 0, 5f), beam[1], 2e-3f);
            // In along forward, out square to it.
            var outgoing = Vector3.Normalize(beam[2] - beam[1]);
            Assert.True(MathF.Abs(Vector3.Dot(outgoing, Vector3.UnitZ)) < 1e-3f, $"{outgoing}");
        }
    }

    [Fact]
    public void At_a_mirrors_edge_each_strip_follows_the_shorter_of_its_two_beams()
    {
        // A 45-degree mirror under the left beams only: beams 0 to 4 reflect (three points), 5 to 10 run on (two).
        var (_, light) = Flashlight(Vector3.Zero, 0f, s => s.Box("mirror", new Vector3(-0.3f, 0, 5f), new Vector3(0.64f, 1f, 0.001f), 45f, "Mirror", Lit));
        for (int i = 0; i < 11; i++) Assert.Equal(i <= 4 ? 3 : 2, light.flashRays[i].Count);

        // Two beams of three points give vertices 0 to 2 and 3 to 5, joined as one quad before the
        // mirror and one after it.
        var both = light.meshs[3]!;
        Assert.Equal(6, both.VertexCount);
        Assert.Equal(new[] { 0, 1, 3, 1, 4, 3, 1, 2, 4, 2, 5, 4 }, both.Indices.ToArray());
        Assert.Equal(light.flashRays[4][2], both.Vertices[5]);

        // Beam 5 runs on past the mirror; the strip beside it stops level with beam 4's end on the mirror.
        var edge = light.meshs[4]!;
        Assert.Equal(4, edge.VertexCount);
        var v = edge.Vertices.ToArray();
        Assert.Equal(new[] { light.flashRays[4][0], light.flashRays[4][1], light.flashRays[5][0] }, new[] { v[0], v[1], v[2] });
        // Beam 4 meets the mirror at about z = 4.8, so the strip's fourth corner lies on beam 5 at
        // that depth. Only the mesh is cut short; the traced beam keeps its end at z = 30.
        Near(light.flashRays[5][0] + Vector3.UnitZ * light.flashRays[4][1].Z, v[3]);
        Assert.Equal(30f, light.flashRays[5][1].Z, 3);
        Assert.Equal(4, light.meshs[5]!.VertexCount);
    }

    [Fact]
    public void A_band_thrown_straight_back_ends_on_the_torchs_face_though_its_edges_miss_the_torch()
    {
        // A mirror square to the band: the light comes straight back, and the torch (0.4 wide) catches
        // only the middle beams; the traced beams past it still run their 30 units.
        var (_, light) = Flashlight(Vector3.Zero, 0f, s =>
        {
            // Puts the torch on the beams' layer, without which the returning light would pass
            // through it.
            s.Game.Scene.FindByName("flashlight")!.layer = Lit;
            s.Box("mirror", new Vector3(0, 0, 5f), new Vector3(3f, 1f, 0.001f), 0f, "Mirror", Lit);
        });
        Assert.Equal(3, light.flashRays[0].Count);
        // Beam 0 at x = -0.5 misses the torch, whose sides are at 0.2 either way, and runs from z
        // = 5 back to about -25. Beam 5 stops on the front face at z = 0.2.
        Assert.True(light.flashRays[0][2].Z < -20f);
        Assert.Equal(0.2f, light.flashRays[5][2].Z, 3);
        for (int i = 0; i < 10; i++)
        {
            // Vertices 2 and 5 are the far ends of a strip's two beams. Both must lie at the
            // torch's face even where the traced beam ran past it.
            var v = light.meshs[i]!.Vertices;
            Assert.Equal(0.2f, v[2].Z, 3);
            Assert.Equal(0.2f, v[5].Z, 3);
        }
    }

    [Fact]
    public void The_band_learns_the_box_of_the_levels_blocks_where_it_fades_out()
    {
        var (_, light) = Flashlight(Vector3.Zero, 0f, s =>
        {
            s.Box("near", new Vector3(-2, 0, 1), Vector3.One);
            s.Box("far", new Vector3(3, 1, 6), Vector3.One);
            var glass = s.Box("glass", new Vector3(9, 0, 9), Vector3.One, layer: Layers.SeeThrough);
        });
        // On x the box fits the blocks exactly, from -2.5 to 3.5. On y the blocks span -0.5 to 1.5
        // and the box -2 to 3, which is 1.5 more at each end. The see-through box at x = 9 does
        // not widen it.
        Near(new Vector3(-2.5f, -2f, -0.5f), new Vector3(light.flashMat.GetVector(FlashLightRoot.BoxMinProperty).X, light.flashMat.GetVector(FlashLightRoot.BoxMinProperty).Y, light.flashMat.GetVector(FlashLightRoot.BoxMinProperty).Z));
        Near(new Vector3(3.5f, 3f, 6.5f), new Vector3(light.flashMat.GetVector(FlashLightRoot.BoxMaxProperty).X, light.flashMat.GetVector(FlashLightRoot.BoxMaxProperty).Y, light.flashMat.GetVector(FlashLightRoot.BoxMaxProperty).Z));
    }

    [Fact]
    public void The_band_follows_a_turned_mirror_on_the_next_frame_in_the_same_meshes()
    {
        GameObject? mirror = null;
        var (s, light) = Flashlight(Vector3.Zero, 0f, sc => mirror = sc.Box("mirror", new Vector3(0, 0, 5f), new Vector3(3f, 1f, 0.001f), 45f, "Mirror", Lit));
        // A copy of the list, so a mesh replaced during the next frame would show up in the last
        // comparison.
        var meshes = light.meshs.ToArray();
        Assert.True(light.flashRays[5][2].X < -20f);
        // Turning the mirror from 45 to -45 degrees swaps the reflected side, from -x to +x.
        mirror!.transform.EulerAngles = new Vector3(0, -45f, 0);
        s.Runner.Frame();
        Assert.True(light.flashRays[5][2].X > 20f);
        Assert.Equal(meshes, light.meshs);
    }

    [Fact]
    public void A_click_writes_its_line_and_changes_nothing()
    {
        var (s, light) = Flashlight(Vector3.Zero, 0f);
        var pose = light.transform.WorldMatrix;
        // Copies the points of each beam, since a new trace that refilled the same lists would
        // otherwise be compared with itself.
        var before = light.flashRays.Select(b => b.ToArray()).ToArray();
        light.OnClick();
        Assert.Equal("Turn Light", s.Game.Log.Lines[^1]);
        s.Runner.Frame();
        Assert.Equal(pose, light.transform.WorldMatrix);
        Assert.Equal(before, light.flashRays.Select(b => b.ToArray()).ToArray());
    }
}
