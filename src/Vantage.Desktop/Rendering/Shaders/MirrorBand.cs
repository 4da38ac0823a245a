using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The mirror band test the mirror shaders share, and the defaults of its values (the band wide open).</summary>
internal static class MirrorBand
{
    public static Dictionary<string, float> Floats(float inMirror) => new()
    {
        ["PosA"] = -1000f,
        ["PosB"] = 1000f,
        ["InMirrorFloat"] = inMirror,
    };

    public static Dictionary<string, Vector4> Vectors() => new() { ["MirrorCentre"] = Vector4.Zero };

    // The view matrix is rigid, so its x row measures across the view in world units.
    public const string Source = """
        uniform float PosA;
        uniform float PosB;
        uniform float InMirrorFloat;
        uniform vec3 MirrorCentre;
        uniform mat4 matView;
        bool outsideMirror()
        {
            if (InMirrorFloat < 0.5) return false;
            float across = (matView * vec4(fragWorld - MirrorCentre, 0.0)).x;
            return across < PosA || across > PosB;
        }

        """;
}
