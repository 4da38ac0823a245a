using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The camera's view and projection. The world is a left-handed picture (x right, y up, z away from
/// a camera that looks along +z) while the GPU's is right-handed, so the view keeps the camera's right
/// as screen right and sends its forward into the screen: that flips one axis. Picking
/// (<see cref="Camera.ScreenPointToRay"/>) uses the same mapping, so what is drawn at a pixel is what
/// a click there hits.
/// </summary>
public static class ViewMath
{
    /// <summary>World to eye space (row-vector convention): x along the camera's right, y up, z = -depth.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        // Eye z is the negated depth: the GPU looks down its own -z.
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(position, r), -Vector3.Dot(position, u), Vector3.Dot(position, f), 1);
    }

    /// <summary>Orthographic projection (row-vector convention) with the camera's half height and clip planes.</summary>
    public static Matrix4x4 Projection(float orthographicSize, float aspect, float near, float far)
    {
        float s = orthographicSize > 1e-6f ? orthographicSize : 1e-6f;
        float a = aspect > 1e-6f ? aspect : 1f;
        float depth = far - near;
        if (MathF.Abs(depth) < 1e-6f) depth = 1f;
        // Eye z = -d, d in [near, far] maps to [-1, 1].
        return new Matrix4x4(
            1f / (s * a), 0, 0, 0,
            0, 1f / s, 0, 0,
            0, 0, -2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    public static Matrix4x4 View(Camera camera) => View(camera.ViewOrigin, camera.transform.Rotation);

    public static Matrix4x4 Projection(Camera camera, int width, int height) =>
        Projection(camera.ViewHalfHeight(height > 0 ? (float)width / height : 1f), height > 0 ? (float)width / height : 1f, camera.nearClip, camera.farClip);

    /// <summary>Where a world point lands in pixels (origin bottom-left) through these matrices.</summary>
    public static Vector2 ToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        float w = clip.W != 0 ? clip.W : 1f;
        return new Vector2((clip.X / w + 1f) * 0.5f * width, (clip.Y / w + 1f) * 0.5f * height);
    }

    /// <summary>Normalised depth (-1 near .. 1 far) of a world point.</summary>
    public static float Depth(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return clip.Z / (clip.W != 0 ? clip.W : 1f);
    }
}
