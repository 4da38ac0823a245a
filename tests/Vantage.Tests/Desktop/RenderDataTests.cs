/*
 * Checks the built-in meshes, and the bounds given for them, as plain numbers, without opening a
 * window. BuiltinMeshes.Build returns a mesh as parts, each with its vertex data and a Pose that
 * moves it through the walk. Vertices are not shared through an index: three in a row make one
 * triangle, which the counts and the face checks rely on. The first two tests go through
 * BuiltinMesh.All, so a mesh added there is held to the same rules.
 */
using System.Numerics;
using Vantage.Desktop.Rendering;

namespace Vantage.Tests.Desktop;

public class RenderDataTests
{
    [Fact]
    public void Every_built_in_mesh_is_a_clean_closed_set_of_triangles()
    {
        foreach (var name in BuiltinMesh.All)
        {
            var parts = BuiltinMeshes.Build(name);
            Assert.NotEmpty(parts);
            foreach (var p in parts)
            {
                var d = p.Data;
                Assert.True(d.VertexCount >= 3 && d.VertexCount % 3 == 0, $"{name}: {d.VertexCount} vertices");
                // The largest count allowed is 65535, the highest number 16 bits hold.
                Assert.True(d.VertexCount < 65536, name);
                for (int i = 0; i < d.VertexCount; i++)
                {
                    // One NaN or infinite coordinate makes the sum non-finite, so one test covers
                    // all three.
                    Assert.True(float.IsFinite(d.Positions[i].X + d.Positions[i].Y + d.Positions[i].Z), name);
                    Assert.Equal(1f, d.Normals[i].Length(), 3);
                    // Half a unit to each side of the origin, plus 0.05 of slack. Height is not
                    // limited here.
                    Assert.True(MathF.Abs(d.Positions[i].X) <= 0.55f && MathF.Abs(d.Positions[i].Z) <= 0.55f, $"{name} leaves its unit footprint");
                }
            }
        }
    }

    [Fact]
    public void The_bounds_the_view_frames_hold_every_mesh_through_its_walk_and_fit_it_closely()
    {
        foreach (var name in BuiltinMesh.All)
        {
            var (min, max) = BuiltinMesh.Bounds(name);
            // The extremes start the wrong way round, so the first point replaces both.
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var p in BuiltinMeshes.Build(name))
                for (float cycle = 0f; cycle < 1f; cycle += 0.05f)
                {
                    // The second argument is the strength of the walk: 1 is the full swing, 0
                    // leaves a leg at rest.
                    var pose = p.Pose(cycle, 1f);
                    foreach (var v in p.Data.Positions)
                    {
                        var q = Vector3.Transform(v, pose);
                        lo = Vector3.Min(lo, q);
                        hi = Vector3.Max(hi, q);
                    }
                }
            const float eps = 1e-4f;
            Assert.True(lo.X >= min.X - eps && lo.Y >= min.Y - eps && lo.Z >= min.Z - eps && hi.X <= max.X + eps && hi.Y <= max.Y + eps && hi.Z <= max.Z + eps,
                $"{name}: drawn {lo}..{hi} leaves its bounds {min}..{max}");
            // Loose bounds frame empty air round a figure.
            var room = Vector3.Max(lo - min, max - hi);
            // The widest gap on any side may be 0.06: bounds from -0.5 round a mesh drawn from
            // -0.45 leave 0.05 and pass, while from -0.43 they would leave 0.07 and fail.
            Assert.True(MathF.Max(room.X, MathF.Max(room.Y, room.Z)) <= 0.06f, $"{name}: bounds {min}..{max} for drawn {lo}..{hi}");
        }
    }

    [Fact]
    public void The_cube_fills_the_unit_box_with_outward_faces()
    {
        var d = BuiltinMeshes.Build(BuiltinMesh.Cube)[0].Data;
        // Six faces of two triangles, three vertices each.
        Assert.Equal(36, d.VertexCount);
        for (int i = 0; i < d.VertexCount; i += 3)
        {
            var centre = (d.Positions[i] + d.Positions[i + 1] + d.Positions[i + 2]) / 3f;
            // The cube surrounds the origin, so the way from there to a triangle's centre must
            // agree with an outward normal.
            Assert.True(Vector3.Dot(centre, d.Normals[i]) > 0, "a face points inwards");
            // The distance of the face's plane from the origin: corner (0.5, 0.5, 0.5) with normal
            // (1, 0, 0) gives 0.5.
            Assert.Equal(0.5f, MathF.Abs(Vector3.Dot(d.Positions[i], d.Normals[i])), 4);
        }
    }

    [Fact]
    public void Characters_stand_on_their_origin_and_their_legs_swing_with_the_walk()
    {
        foreach (var name in new[] { BuiltinMesh.Cat, BuiltinMesh.Rabbit })
        {
            var parts = BuiltinMeshes.Build(name);
            float lowest = float.MaxValue;
            foreach (var p in parts) foreach (var v in p.Data.Positions) lowest = MathF.Min(lowest, v.Y);
            // Taken from the unposed vertices, so it is the resting figure that touches the ground
            // at y = 0.
            Assert.Equal(0f, lowest, 3);
            var legs = parts.Where(p => p.Motion == PartMotion.Swing).ToList();
            Assert.Equal(4, legs.Count);
            Assert.Equal(Matrix4x4.Identity, legs[0].Pose(0.25f, 0f));
            Assert.NotEqual(Matrix4x4.Identity, legs[0].Pose(0.25f, 1f));
            // A leg turns about its hip: the hip stays where it is.
            var hip = Vector3.Transform(legs[0].Pivot, legs[0].Pose(0.25f, 1f));
            Assert.True((hip - legs[0].Pivot).Length() < 1e-5f);
        }
    }
}
