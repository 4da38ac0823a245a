using System.Numerics;

namespace Vantage.Scenery;

/// <summary>
/// Keeps a piece of the backdrop (a cloud, a far island) at one place on the screen, far behind the
/// level and facing the view: it turns with the view instead of with the world, keeps its size on the
/// screen however the view is framed, and drifts slowly sideways, coming back in from the other side.
/// Put it after the camera rig in the file, so it follows the view's last move of the frame.
/// </summary>
public sealed class Backdrop : Behaviour
{
    /// <summary>Where on the screen it sits: 0..1 across, 0..1 up.</summary>
    public Vector2 anchor = new(0.5f, 0.8f);

    /// <summary>How far behind the camera it stands, in world units: well past any level.</summary>
    public float depth = 300f;

    /// <summary>Screen widths it drifts a minute (negative: to the left).</summary>
    public float drift = 0.02f;

    /// <summary>How far up and down it floats, as a share of the screen's height, over a slow period.</summary>
    public float bob = 0.004f;

    /// <summary>The view's half height its own scale is meant for; it grows and shrinks with the view.</summary>
    public const float ReferenceHalfHeight = 5f;

    private Vector3 ownScale;
    private Quaternion ownRotation;
    private bool taken;
    private float clock;

    protected internal override void OnLevelStart() => Place();

    protected internal override void OnAfterFrame()
    {
        clock += DeltaTime;
        Place();
    }

    /// <summary>Puts the piece where it belongs for the main camera as it stands now.</summary>
    public void Place()
    {
        var cam = Game.MainCamera;
        if (cam is null) return;
        var t = transform;
        if (!taken)
        {
            ownScale = t.LocalScale;
            ownRotation = t.LocalRotation;
            taken = true;
        }
        int w = Math.Max(1, Game.Screen.Width), h = Math.Max(1, Game.Screen.Height);
        float aspect = (float)w / h;
        float half = cam.ViewHalfHeight(aspect);
        // Across a band a little wider than the screen, so it leaves and comes back out of sight.
        float x = anchor.X + drift * clock / 60f;
        x = -0.15f + Wrap(x + 0.15f, 1.3f);
        float y = anchor.Y + bob * MathF.Sin(clock * 0.4f + anchor.X * 7f);
        var ct = cam.transform;
        t.Position = cam.ViewOrigin + ct.Right * ((x * 2f - 1f) * half * aspect) + ct.Up * ((y * 2f - 1f) * half) + ct.Forward * depth;
        t.Rotation = ct.Rotation * ownRotation;
        t.LocalScale = ownScale * (half / ReferenceHalfHeight);
    }

    private static float Wrap(float v, float span) => v - MathF.Floor(v / span) * span;
}
