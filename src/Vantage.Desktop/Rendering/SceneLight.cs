using System.Numerics;
using Camera = Vantage.Core.Rendering.Camera;

namespace Vantage.Desktop.Rendering;

/// <summary>The light a level's camera gives the world: face brightness and the two tints, as the shaders take them.</summary>
internal readonly record struct SceneLight(Vector4 FaceLight, Vector3 Tint, Vector3 Shade)
{
    public static readonly SceneLight Default = new(Camera.DefaultFaceLight, Vector3.One, Vector3.One);

    public static SceneLight Of(Camera? cam) => cam is null
        ? Default
        : new(cam.faceLight, new Vector3(cam.lightTint.r, cam.lightTint.g, cam.lightTint.b), new Vector3(cam.shadeTint.r, cam.shadeTint.g, cam.shadeTint.b));
}
