/*
 * Checks that a tap on the drawn surface of each small tappable lands on the object that should
 * answer it, from all the sampled camera directions. Each row writes a one-object level to a
 * temporary file, builds it into a fresh game's scene and turns a camera round the tappable.
 * SurfacePoints gives sample points in a mesh's own space; the test carries them to the world,
 * then to the screen, and casts the pointer's ray back through that pixel. The collider found must
 * sit on the tappable itself, even where the drawn piece is another object.
 */
using System.Numerics;

namespace Vantage.Tests.Content;

/// <summary>The small things a player taps to work a level: a tap anywhere on what is drawn of them reaches them.</summary>
public class TappableShapeTests
{
    // Each small tappable of the templates: the object that answers taps, and the pieces drawn as that
    // thing (a mirror's frame and glass and a lamp's arm are what the crown and the lantern turn).
    public static TheoryData<string, string, string[]> Tappables() => new()
    {
        { "dial", "t", new[] { "t", "t/arrow" } },
        { "lamp", "t/lantern", new[] { "t/post", "t/glow", "t/cap" } },
        { "flashlight", "t", new[] { "t/body", "t/head", "t/lens" } },
        { "valve", "t", new[] { "t/hinge", "t/stick", "t/grip" } },
        { "mirror", "t", new[] { "t/crown", "t/knob" } },
        { "handmirror", "t", new[] { "t/crown", "t/knob" } },
    };

    [Theory]
    [MemberData(nameof(Tappables))]
    public void A_tap_anywhere_on_what_is_drawn_of_it_reaches_it_from_every_side(string template, string tappable, string[] pieces)
    {
        var game = new Game { RethrowExceptions = true };
        var repo = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        string file = Path.Combine(Path.GetTempPath(), $"vantage-tappable-{template}-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, $"{{ \"objects\": [ {{ \"id\": \"t\", \"template\": \"{template}\" }} ] }}\n");
        // The level is in the scene once BuildShared returns, so the file can go at once, also
        // when loading throws.
        try { repo.Load(file).BuildShared(game.Scene); }
        finally { File.Delete(file); }
        var target = game.Scene.FindById(tappable)!;
        Assert.True(PointerDispatch.HasClickHandler(target), $"{tappable} answers no taps");

        var camObj = game.Scene.CreateObject("camera");
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 2f;
        int w = game.Screen.Width, h = game.Screen.Height;
        // No frame is run after this, so the centre read here holds for all the views.
        var centre = target.transform.Position;
        int taps = 0;
        // Every way the player can look: the corner and straight views turned round, tilted up and down.
        foreach (float elevation in new[] { -90f, -45f, 0f, 30f, 45f, 60f, 90f })
            for (float azimuth = 0f; azimuth < 360f; azimuth += 30f)
            {
                float el = elevation * Mathx.Deg2Rad, az = azimuth * Mathx.Deg2Rad;
                // A unit vector: elevation 0 and azimuth 0 give (0, 0, 1), while elevation 90
                // gives (0, -1, 0), so positive elevations look down from above.
                var look = new Vector3(MathF.Cos(el) * MathF.Sin(az), -MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                // Looking straight up or down, the look vector is parallel to UnitY and gives no
                // roll. A level vector made from the azimuth takes its place, so the twelve
                // azimuths still give twelve different views.
                var up = MathF.Abs(elevation) == 90f ? new Vector3(MathF.Sin(az), 0, MathF.Cos(az)) : Vector3.UnitY;
                Assert.True(Mathx.TryLookRotation(look, up, out var rotation));
                camObj.transform.Rotation = rotation;
                camObj.transform.Position = centre - look * 30f;
                foreach (var id in pieces)
                {
                    var piece = game.Scene.FindById(id)!;
                    var r = piece.GetComponent<MeshRenderer>()!;
                    foreach (var local in SurfacePoints(r.mesh))
                    {
                        // The render matrix places the point where the piece is drawn, which is
                        // what the player aims at, not where its collider lies.
                        var world = Vector3.Transform(local, piece.transform.RenderMatrix);
                        var at = cam.WorldToScreenPoint(world, w, h);
                        bool hit = game.Pointer.Raycast(at, out var found);
                        Assert.True(hit && found.collider.gameObject == target,
                            $"{template}: a tap on {id} at {local} seen along {look} reaches {(hit ? found.collider.gameObject.id : "nothing")}");
                        taps++;
                    }
                }
            }
        // Guards against a run that samples too little. There are 7 x 12 = 84 views, and the mesh
        // with the fewest points, the arrow with 12, already gives 1008 taps.
        Assert.True(taps > 1000);
    }

    // Points on the drawn surface of a built-in mesh, a hair inside its outline.
    private static IEnumerable<Vector3> SurfacePoints(string mesh)
    {
        const int n = 4;
        // Shrinks the points towards the mesh's origin, 0.5 becoming 0.49, so that rounding at the
        // very outline does not decide between hit and miss.
        const float inside = 0.98f;
        switch (mesh)
        {
            case "sphere":
                for (int i = 0; i <= n; i++)
                    for (int j = 0; j < 2 * n; j++)
                    {
                        // Latitude goes from -90 to 90 degrees and longitude round the circle,
                        // both in steps of 45; at the poles the eight longitudes give the same
                        // point.
                        float lat = MathF.PI * i / n - MathF.PI / 2, lon = MathF.PI * j / n;
                        yield return 0.5f * inside * new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    }
                break;
            case "cylinder":
                for (int i = 0; i <= n; i++)
                    for (int j = 0; j < 2 * n; j++)
                    {
                        // Height runs from -0.5 to 0.5 in quarters, with eight angles at each, so
                        // the points lie on the side wall from rim to rim.
                        float y = (float)i / n - 0.5f, a = MathF.PI * j / n;
                        yield return inside * new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a));
                    }
                break;
            case "arrow":
                // A flat arrow on its base: the shaft and the head, top and bottom.
                foreach (var p in new[] { new Vector3(0, 0, -0.37f), new Vector3(0, 0, 0.5f), new Vector3(-0.32f, 0, 0.12f), new Vector3(0.32f, 0, 0.12f), new Vector3(0.1f, 0, -0.37f), new Vector3(-0.1f, 0, -0.37f) })
                    foreach (float y in new[] { -0.05f, 0.05f })
                        yield return inside * (p + new Vector3(0, y, 0));
                break;
            default:
                // Any other mesh name is sampled as a unit cube: a 5 by 5 grid on each of the six
                // faces, 150 points in all.
                for (int i = 0; i <= n; i++)
                    for (int j = 0; j <= n; j++)
                    {
                        float u = (float)i / n - 0.5f, v = (float)j / n - 0.5f;
                        yield return inside * new Vector3(u, v, 0.5f);
                        yield return inside * new Vector3(u, v, -0.5f);
                        yield return inside * new Vector3(u, 0.5f, v);
                        yield return inside * new Vector3(u, -0.5f, v);
                        yield return inside * new Vector3(0.5f, u, v);
                        yield return inside * new Vector3(-0.5f, u, v);
                    }
                break;
        }
    }
}
