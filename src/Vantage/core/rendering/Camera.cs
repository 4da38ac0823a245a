using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>An orthographic camera. The one tagged "MainCamera" (or else the first) is the main camera.</summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public float nearClip = -100f;
    public float farClip = 1000f;
    /// <summary>The sky a level gets when its camera names none, and what is drawn with no camera at all.</summary>
    public static readonly Colour DefaultBackgroundTop = new(0.98f, 0.86f, 0.78f);
    public static readonly Colour DefaultBackgroundBottom = new(0.78f, 0.84f, 0.96f);

    public Colour backgroundTop = DefaultBackgroundTop;
    public Colour backgroundBottom = DefaultBackgroundBottom;

    /// <summary>How bright each kind of face is drawn: faces along x, tops, undersides, faces along z.</summary>
    public static readonly Vector4 DefaultFaceLight = new(0.80f, 1.0f, 0.6f, 0.68f);

    /// <summary>The light on the world: face brightness, a tint over everything, and one the sides lean to.</summary>
    public Vector4 faceLight = DefaultFaceLight;
    public Colour lightTint = Colour.White;
    public Colour shadeTint = Colour.White;

    /// <summary>The window shape the level was framed for; a narrower window shows more height instead of cutting the sides.</summary>
    public float framedAspect = 16f / 9f;

    /// <summary>
    /// Where the view is centred, off the camera's own position along its right and up axes (world units):
    /// framing moves the picture without fighting the tweens that move the camera.
    /// </summary>
    [NotInLevel] public Vector2 viewOffset;

    public Vector3 Forward => transform.Forward;

    /// <summary>The point the view is centred on: the camera's position moved by <see cref="viewOffset"/>.</summary>
    public Vector3 ViewOrigin
    {
        get
        {
            var t = transform;
            var p = t.Position;
            if (viewOffset == Vector2.Zero) return p;
            return p + t.Right * viewOffset.X + t.Up * viewOffset.Y;
        }
    }

    /// <summary>Half the visible height in world units for a window of this aspect (width / height).</summary>
    public float ViewHalfHeight(float aspect)
        => aspect > 0f && framedAspect > 0f && aspect < framedAspect ? orthographicSize * framedAspect / aspect : orthographicSize;

    /// <summary>The ray through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        float nx = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ny = height > 0 ? screen.Y / height * 2f - 1f : 0f;
        var t = transform;
        float half = ViewHalfHeight(aspect);
        var origin = ViewOrigin + t.Right * (nx * half * aspect) + t.Up * (ny * half) + t.Forward * nearClip;
        return new Ray(origin, t.Forward);
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        var t = transform;
        var d = world - ViewOrigin;
        float half = ViewHalfHeight(aspect);
        float x = Vector3.Dot(d, t.Right) / (half * aspect);
        float y = Vector3.Dot(d, t.Up) / half;
        return new Vector2((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height);
    }
}
