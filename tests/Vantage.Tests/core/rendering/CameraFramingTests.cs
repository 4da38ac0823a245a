/*
 * Pins down how the camera fits its framed 16:9 view into windows of other shapes. Narrower
 * windows must keep the framed width by showing more height, wider ones keep the height, and
 * ScreenPointToRay must undo WorldToScreenPoint.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Rendering;

public class CameraFramingTests
{
    private static Camera MakeCamera()
    {
        var game = new Game();
        var o = game.Scene.CreateObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        return cam;
    }

    [Theory]
    [InlineData(1280, 720)]   // the framed shape
    [InlineData(1920, 720)]   // wider: more to the sides, same height
    [InlineData(720, 1280)]   // portrait: the framed width still fits
    [InlineData(1000, 1000)]
    public void The_framed_width_stays_on_screen_and_picking_inverts_the_mapping(int w, int h)
    {
        var cam = MakeCamera();
        // The edge of what a 16:9 window shows at this size.
        var edge = new Vector3(5f * 16f / 9f, 0, 0);
        var sp = cam.WorldToScreenPoint(edge, w, h);
        Assert.InRange(sp.X, 0f, w + 0.01f);
        // Up to 16:9 the edge lands exactly on the right border; at 1920x720 it lands inside, at
        // 960 + 8.89 * 72 = 1600.
        if ((float)w / h <= 16f / 9f) Assert.Equal(w, sp.X, 1);
        var ray = cam.ScreenPointToRay(sp, w, h);
        // The point on the ray nearest to the edge, which should be the edge itself.
        var back = ray.Origin + ray.Direction * Vector3.Dot(edge - ray.Origin, ray.Direction);
        Assert.True((back - edge).Length() < 1e-3f);
    }

    [Fact]
    public void A_window_as_wide_as_framed_or_wider_keeps_the_orthographic_size()
    {
        var cam = MakeCamera();
        Assert.Equal(5f, cam.ViewHalfHeight(16f / 9f));
        Assert.Equal(5f, cam.ViewHalfHeight(3f));
        // 8/9 is half the framed aspect, so the half height doubles to 10.
        Assert.Equal(10f, cam.ViewHalfHeight(8f / 9f), 4);
    }
}
