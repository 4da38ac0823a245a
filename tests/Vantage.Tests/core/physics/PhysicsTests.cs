/*
 * Casts rays into small hand-built scenes and compares the hits with distances, points and normals
 * worked out by hand. Most tests make a fresh Game, place colliders with Box, call Physics.Raycast
 * and check which object was hit, with Near allowing for rounding in vectors. The surface cases
 * also run RaycastEveryCollider, which has to give the same answer. The last test covers the way
 * from a screen point to a ray, to the ground and back to the screen.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Without a scale the box is one unit wide, so its faces lie 0.5 from pos; the distances
    /// expected below rest on that. Null angles or scale leave the new object's own values.
    /// </summary>
    private static GameObject Box(Game g, string name, Vector3 pos, Vector3? euler = null, Vector3? scale = null, int layer = 0)
    {
        var o = g.Scene.CreateObject(name);
        o.transform.Position = pos;
        if (euler is { } e) o.transform.EulerAngles = e;
        if (scale is { } s) o.transform.LocalScale = s;
        o.layer = layer;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Compares by the length of the difference, so the 0.001 tolerance covers the whole vector and
    /// not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).Length() < 1e-3f, $"expected {expected}, got {actual}");

    // Ray from (0,0,-10) along +z unless the case says otherwise.
    [Theory]
    // plain unit box at z=0: enters its -z face at z=-0.5
    [InlineData(0, 0, 0, 0, 0, 0, 1, 1, 1, 9.5, 0, 0, -1)]
    // turned 45 degrees about y: the near edge sits at z = -sqrt(0.5)
    [InlineData(0, 0, 0, 0, 45, 0, 1, 1, 1, 9.292893, -0.7071068, 0, -0.7071068)]
    // scaled 4 deep along z
    [InlineData(0, 0, 0, 0, 0, 0, 1, 1, 4, 8, 0, 0, -1)]
    // turned 90 about x: its long y side now lies along z
    [InlineData(0, 0, 0, 90, 0, 0, 1, 6, 1, 7, 0, 0, -1)]
    public void Rays_hit_rotated_and_scaled_boxes_at_the_right_place(
        float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz, float dist, float nx, float ny, float nz)
    {
        var g = new Game();
        // The distance is 10 less the box's reach towards the ray: 10 - 0.5 = 9.5 plain, 10 - 2 =
        // 8 when 4 deep, 10 - 3 = 7 for the long side turned into z. At 45 degrees the ray meets
        // the edge where two faces tie, and the case fixes which face's normal is reported.
        // Normals stay of length one under scaling.
        var b = Box(g, "b", new Vector3(px, py, pz), new Vector3(ex, ey, ez), new Vector3(sx, sy, sz));
        Assert.True(g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(b, hit.gameObject);
        Assert.Equal(dist, hit.distance, 3);
        Near(new Vector3(0, 0, -10 + dist), hit.point);
        Near(new Vector3(nx, ny, nz), hit.normal);
    }

    [Fact]
    public void Template_prototypes_are_never_hit_only_their_copies()
    {
        // The prototype a template is copied from sits at the origin in a scene of its own.
        using var content = new Vantage.Tests.Core.Levels.TempContent(
            ("templates/crate.json", "{ \"name\": \"crate\", \"components\": { \"BoxCollider\": {} } }\n"));
        var path = content.Write("one.json", "{\n  \"objects\": [\n    { \"id\": \"c\", \"template\": \"crate\", \"position\": [5, 0, 0] }\n  ]\n}\n");
        var g = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(path).Build(g.Scene);
        // This ray runs straight down through the origin, where the prototype would be hit if it
        // counted. The copy spans x from 4.5 to 5.5 and is well clear of it.
        Assert.False(g.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(g.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("c", hit.gameObject.id);
    }

    [Fact]
    public void A_box_that_a_rotation_turns_away_from_the_ray_is_missed()
    {
        var g = new Game();
        // A long thin box along x at x=2 is hit from above; turned 90 about y it lies along z and is missed.
        var b = Box(g, "b", new Vector3(2, 0, 0), scale: new Vector3(5, 1, 0.2f));
        // The box reaches from x = -0.5 to 4.5, so it lies under the ray at x = 0.
        Assert.True(g.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        b.transform.EulerAngles = new Vector3(0, 90, 0);
        // Now it covers only x from 1.9 to 2.1. The turn comes after a first cast, so the second
        // one must not answer from the old pose.
        Assert.False(g.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void The_nearest_hit_wins_whatever_the_order_of_the_colliders()
    {
        var g = new Game();
        Box(g, "far", new Vector3(0, 0, 6));
        // The nearest box is neither the first nor the last one added, so a cast that kept the
        // first or the last hit would fail.
        var near = Box(g, "near", new Vector3(0, 0, 2));
        Box(g, "mid", new Vector3(0, 0, 4));
        Assert.True(g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.gameObject);
    }

    [Fact]
    public void Layer_masks_choose_what_a_ray_may_hit()
    {
        var g = new Game();
        // The three boxes stand in one line with layer 0 in front, so each masked cast has to pass
        // through the boxes it leaves out.
        Box(g, "l0", new Vector3(0, 0, 1), layer: 0);
        var l8 = Box(g, "l8", new Vector3(0, 0, 3), layer: 8);
        var l31 = Box(g, "l31", new Vector3(0, 0, 5), layer: 31);
        var origin = new Vector3(0, 0, -10);
        Assert.True(g.Physics.Raycast(origin, Vector3.UnitZ, out var h1, float.PositiveInfinity, 1 << 8));
        Assert.Same(l8, h1.gameObject);
        // Bit 31 is the sign bit of an int, so this mask is negative and must still select its
        // layer.
        Assert.True(g.Physics.Raycast(origin, Vector3.UnitZ, out var h2, float.PositiveInfinity, LayerMask.Of(31)));
        Assert.Same(l31, h2.gameObject);
        Assert.False(g.Physics.Raycast(origin, Vector3.UnitZ, out _, float.PositiveInfinity, LayerMask.Of(3)));
        // Layers run from 0 to 31, one for each bit of the mask; 32 is refused when it is
        // assigned.
        Assert.Throws<ArgumentOutOfRangeException>(() => l8.layer = 32);
    }

    [Fact]
    public void A_ray_from_inside_a_box_passes_out_of_it_and_hits_the_next()
    {
        var g = new Game();
        // The ray starts at the centre of this box, whose faces are 1.5 away. Its far face must
        // not count as a hit.
        Box(g, "around", Vector3.Zero, scale: new Vector3(3, 3, 3));
        var next = Box(g, "next", new Vector3(0, 0, 5));
        Assert.True(g.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(next, hit.gameObject);
        // The front face of the next box is at z = 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.distance, 4);
    }

    /// <summary>
    /// Null means that neither cast may hit. The top face is at y = 0.5 whatever the quarter turns,
    /// so a start at 0.501 gives 0.001 and one at 0.65 gives 0.15. The turned boxes matter because
    /// their faces land on 0.5 only up to rounding.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?> SurfaceStarts() => new()
    {
        // a unit box at the origin turned by the angles, a ray straight down from the start: the distance it hits at, or none
        { "on the top face, into the box", Vector3.Zero, new Vector3(0, 0.5f, 0), null },
        { "on the top face of a box turned so its faces round", new Vector3(270, 90, 0), new Vector3(0, 0.5f, 0), null },
        { "on an edge of the top face", new Vector3(0, 90, 0), new Vector3(0.5f, 0.5f, 0.5f), null },
        { "on a side face, running down it", Vector3.Zero, new Vector3(0.5f, 0.3f, 0), null },
        { "on a side face of a turned box", new Vector3(0, 90, 0), new Vector3(0.5f, 0.3f, 0), null },
        { "inside", new Vector3(90, 0, 0), new Vector3(0, 0.2f, 0), null },
        { "a hair above the top face", Vector3.Zero, new Vector3(0, 0.501f, 0), 0.001f },
        { "above a turned box", new Vector3(270, 90, 0), new Vector3(0, 0.65f, 0), 0.15f },
    };

    [Theory]
    [MemberData(nameof(SurfaceStarts))]
    public void A_ray_that_starts_on_a_boxs_surface_does_not_hit_it_in_either_cast(string where, Vector3 euler, Vector3 start, float? distance)
    {
        var g = new Game();
        Box(g, "box", Vector3.Zero, euler);
        bool fast = g.Physics.Raycast(start, -Vector3.UnitY, out var a, 2f);
        bool plain = g.Physics.RaycastEveryCollider(start, -Vector3.UnitY, out var b, 2f);
        // The two casts are compared with each other first, so a disagreement is reported apart
        // from a wrong answer they share.
        Assert.True(fast == plain, where);
        Assert.True(fast == distance.HasValue, $"{where}: hit {fast} at {a.distance}");
        if (distance is not { } d) return;
        Assert.Equal(d, a.distance, 4);
        Assert.Equal(d, b.distance, 4);
    }

    /// <summary>
    /// The front face is exactly 9.5 from the start, and the 9.5 case makes the limit inclusive.
    /// </summary>
    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Maximum_distance_limits_the_ray(float max, bool hits)
    {
        var g = new Game();
        Box(g, "b", Vector3.Zero);
        Assert.Equal(hits, g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _, max));
    }

    [Fact]
    public void Removed_inactive_disabled_and_zero_scale_colliders_are_never_hit()
    {
        // Each box that must be ignored stands between the ray's start and the last box, so
        // hitting any of them by mistake would change the result.
        var g = new Game();
        var removed = Box(g, "removed", new Vector3(0, 0, 1));
        var inactive = Box(g, "inactive", new Vector3(0, 0, 2));
        var disabled = Box(g, "disabled", new Vector3(0, 0, 3));
        // With no height this box is a sheet in the plane y = 0, the very plane the ray runs in.
        var flat = Box(g, "flat", new Vector3(0, 0, 4), scale: new Vector3(1, 0, 1));
        var parentZero = g.Scene.CreateObject("zeroParent");
        parentZero.transform.LocalScale = Vector3.Zero;
        var child = Box(g, "child", new Vector3(0, 0, 5));
        // Keeping the local pose lets the parent's zero scale reach the child. Its world position
        // collapses to the origin, which is still on the ray.
        child.transform.SetParent(parentZero.transform, keepWorld: false);
        child.transform.LocalPosition = new Vector3(0, 0, 5);
        var last = Box(g, "last", new Vector3(0, 0, 8));
        g.Scene.Remove(removed);
        inactive.SetActive(false);
        disabled.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(last, hit.gameObject);
        // A direction of zero length is a miss, not an error.
        Assert.False(g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.Zero, out _));
    }

    [Fact]
    public void The_camera_ray_through_a_screen_point_runs_along_its_forward_axis()
    {
        var g = new Game();
        var cam = g.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.transform.Position = new Vector3(0, 10, 0);
        cam.transform.EulerAngles = new Vector3(90, 0, 0); // looking down
        // On a 1280 by 720 screen this point is the middle of the right edge. The view is
        // orthographic, so even there the ray runs parallel to the forward axis and only its
        // origin shifts.
        var ray = cam.ScreenPointToRay(new Vector2(1280, 360), 1280, 720);
        Near(-Vector3.UnitY, ray.Direction);
        // The right edge of a 16:9 view of half-height 5 is 5 * 16/9 to the right.
        Assert.True(Mathx.TryIntersectHorizontalPlane(ray.Origin, ray.Direction, 0, out var ground));
        // That comes to x = 8.889, and z is 0 because the point is at half the screen's height.
        Near(new Vector3(5f * 1280 / 720, 0, 0), ground);
        // Projecting the ground point back has to land within a hundredth of a pixel of where the
        // ray began.
        var back = cam.WorldToScreenPoint(ground, 1280, 720);
        Assert.True((back - new Vector2(1280, 360)).Length() < 0.01f, $"{back}");
    }
}
