/*
 * Checks what RangeRenderManager writes into the materials of its cubes: a point that follows the
 * rabbit, a radius and the camera's view direction. Level builds a small road with a rabbit and a
 * deliberately awkward cube list, and the first two tests run frames on it and read the materials
 * back. Point does that reading for the character vector. The last test builds its scene by hand,
 * because it needs a camera and a manager but no rabbit.
 */
using System.Numerics;
using Vantage.Roads;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Roads;

public class RangeRenderManagerTests
{
    /// <summary>
    /// Reads the vector back as a position and insists that W is 0, so a wrong fourth component
    /// fails the caller too.
    /// </summary>
    private static Vector3 Point(GameObject cube)
    {
        var v = cube.GetComponent<MeshRenderer>()!.material.GetVector(RangeRenderManager.CharacterProperty);
        Assert.Equal(0f, v.W);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private static RabbitLevel Level() => new RabbitLevelBuilder().Area("A").Row("A", "a", 3).RabbitOn("a0")
        .With(l =>
        {
            var s = l.Game.Scene;
            var range = new List<GameObject?>();
            for (int i = 0; i < 2; i++)
            {
                var o = s.CreateObject("range" + i);
                o.id = "range" + i;
                o.AddComponent<MeshRenderer>().material = new Material("range", Colour.White);
                range.Add(o);
            }
            // The first cube listed twice, a cube with no renderer and an empty entry.
            range.Add(range[0]);
            range.Add(s.CreateObject("bare"));
            range.Add(null);
            var m = s.CreateObject("range manager").AddComponent<RangeRenderManager>();
            // The array holds five entries for two usable cubes: range0, range1, range0 again,
            // bare and null.
            m.rangeCubes = range.ToArray();
            m.renderRadius = 2.5f;
        })
        .Build();

    [Fact]
    public void The_point_starts_on_the_rabbit_and_trails_it_by_a_twentieth_a_frame_on_each_cube()
    {
        var level = Level();
        var cubes = new[] { level.Object("range0"), level.Object("range1") };
        var start = level.Rabbit.transform.Position;
        // One frame has run: a standing rabbit shows no lag.
        Assert.All(cubes, c => Assert.Equal(start, Point(c)));
        Assert.All(cubes, c => Assert.Equal(2.5f, c.GetComponent<MeshRenderer>()!.material.GetFloat(RangeRenderManager.RadiusProperty)));

        var jump = new Vector3(4, 0, -2);
        level.Rabbit.transform.Position = start + jump;
        level.Runner.RunFrames(20);
        // Eased once a frame, though the list names the first cube twice.
        float covered = 1f - MathF.Pow(0.95f, 20);
        // After 20 frames a fraction 0.95^20, about 0.358, of the jump is left, so about 0.642 is
        // covered. Easing once per list entry would give range0 two steps a frame and cover about
        // 0.87.
        Assert.All(cubes, c => Assert.True((Point(c) - (start + jump * covered)).Length() < 1e-4f, $"{Point(c)}"));
        Assert.InRange(covered, 0.64f, 0.65f);
    }

    [Fact]
    public void A_world_turn_changes_the_view_direction_in_the_same_frame_and_moves_no_point()
    {
        var level = Level();
        var cube = level.Object("range1");
        var before = Point(cube);
        level.CamRoot.transform.EulerAngles = new Vector3(0, 90, 0);
        level.Runner.Frame();
        var cam = cube.GetComponent<MeshRenderer>()!.material.GetVector(RangeRenderManager.CameraProperty);
        Assert.True((new Vector3(cam.X, cam.Y, cam.Z) - level.Camera.transform.Forward).Length() < 1e-6f);
        Assert.Equal(0f, cam.W);
        // Exact equality holds because the rabbit has not moved: the point already sits on it, so
        // easing has nothing to add.
        Assert.Equal(before, Point(cube));
    }

    [Fact]
    public void Without_a_rabbit_the_cubes_still_get_the_view_and_radius()
    {
        var game = new Game { RethrowExceptions = true };
        game.Scene.BeginBatch();
        var camObj = game.Scene.CreateObject("cam");
        camObj.tag = "MainCamera";
        camObj.AddComponent<Camera>();
        var cube = game.Scene.CreateObject("range");
        cube.AddComponent<MeshRenderer>();
        var m = game.Scene.CreateObject("manager").AddComponent<RangeRenderManager>();
        m.rangeCubes = new GameObject?[] { cube };
        m.renderRadius = 3f;
        game.Scene.EndBatch();
        new GameRunner(game).RunFrames(3);
        var mat = cube.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(3f, mat.GetFloat(RangeRenderManager.RadiusProperty));
        Assert.True(mat.HasVector(RangeRenderManager.CameraProperty));
        // With no rabbit the character vector is left unset, not written as zero, which a reader
        // of the material could take for a real position.
        Assert.False(mat.HasVector(RangeRenderManager.CharacterProperty));
    }
}
