/*
 * Checks that drawing, picking and window input agree on where things are on the screen.
 * ViewMath's view and projection matrices must put a world point on the same pixel as the camera's
 * own WorldToScreenPoint, and ScreenPointToRay must lead back from that pixel to the point.
 * ScreenCoords is checked apart from the camera, as plain arithmetic between window points and
 * render pixels. Screen points here have their origin at the bottom left, with y growing upwards.
 */
using System.Numerics;
using Vantage.Desktop;
using Vantage.Desktop.Rendering;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

public class ViewMathTests
{
    /// <summary>
    /// Pairs of a camera forward and a world point. The forwards are not all of unit length, and
    /// the last looks almost straight down, with 0.001 keeping it off the vertical.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, 1), new Vector3(2, 1, 5) },
        { SceneParts.CornerForward, new Vector3(1, 0.5f, -2) },
        { new Vector3(-0.3f, -0.8f, 0.5f), new Vector3(-3, 2, 4) },
        { new Vector3(0, -1, 0.001f), new Vector3(0.5f, -1, 0.25f) },
    };

    private static (Game game, Camera cam) CameraLooking(Vector3 forward)
    {
        var game = new Game();
        game.Screen.Width = 1280;
        game.Screen.Height = 720;
        var cam = SceneParts.AddCamera(game.Scene, new Vector3(1, 2, 3), forward, 4f);
        return (game, cam);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Drawing_puts_a_point_where_the_camera_maps_it_and_picking_finds_it_there(Vector3 forward, Vector3 point)
    {
        var (_, cam) = CameraLooking(forward);
        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, 1280, 720);
        var drawn = ViewMath.ToScreen(point, view, proj, 1280, 720);
        var expected = cam.WorldToScreenPoint(point, 1280, 720);
        Assert.Equal(expected.X, drawn.X, 2);
        Assert.Equal(expected.Y, drawn.Y, 2);

        // The picking ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(drawn, 1280, 720);
        var toPoint = point - ray.Origin;
        // The nearest point on the ray's line, by projecting onto Direction; this holds only if
        // Direction has unit length.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True((closest - point).Length() < 1e-3f, $"ray misses by {(closest - point).Length()}");
    }

    [Fact]
    public void Camera_right_is_screen_right_and_nearer_is_smaller_depth()
    {
        var (_, cam) = CameraLooking(Vector3.UnitZ);
        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, 1280, 720);
        var centre = cam.transform.Position + Vector3.UnitZ * 10;
        // The centre point lies on the camera's axis and maps to (640, 360), half of 1280 by 720.
        Assert.True(ViewMath.ToScreen(centre + Vector3.UnitX, view, proj, 1280, 720).X > 640);
        Assert.True(ViewMath.ToScreen(centre + Vector3.UnitY, view, proj, 1280, 720).Y > 360);
        Assert.True(ViewMath.Depth(centre, view, proj) < ViewMath.Depth(centre + Vector3.UnitZ, view, proj));
        float near = ViewMath.Depth(cam.transform.Position + Vector3.UnitZ * cam.nearClip, view, proj);
        float far = ViewMath.Depth(cam.transform.Position + Vector3.UnitZ * cam.farClip, view, proj);
        // Depth runs from -1 at nearClip to 1 at farClip.
        Assert.Equal(-1f, near, 3);
        Assert.Equal(1f, far, 3);
    }

    /// <summary>
    /// In the last row the render size is twice the window's: x is 100 * 2 = 200, and y is 720 - 20
    /// * 2 = 680. ToDraw then flips y back to 40, counted from the top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720, 0, 720)]
    [InlineData(100, 20, 1280, 720, 1280, 720, 100, 700)]
    [InlineData(100, 20, 640, 360, 1280, 720, 200, 680)]
    public void Window_points_become_bottom_left_render_pixels(float wx, float wy, int ww, int wh, int rw, int rh, float x, float y)
    {
        var p = ScreenCoords.FromWindow(new Vector2(wx, wy), ww, wh, rw, rh);
        Assert.Equal(new Vector2(x, y), p);
        Assert.Equal(new Vector2(x, rh - y), ScreenCoords.ToDraw(p, rh));
    }
}
