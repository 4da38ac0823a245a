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
        ["MirrorTop"] = 1000f,
        ["MirrorBottom"] = -1000f,
    };

    public static Dictionary<string, Vector4> Vectors() => new() { ["MirrorCentre"] = Vector4.Zero, ["MirrorNormal"] = new(0, 0, 1, 0) };

    // The view matrix is rigid, so its x row measures across the view in world units, and its z row is
    // the line of sight. A point is seen through the glass where that line meets the mirror's plane:
    // there it must lie between the glass's foot and its top.
    public const string Source = """
        uniform float PosA;
        uniform float PosB;
        uniform float InMirrorFloat;
        uniform vec3 MirrorCentre;
        uniform float MirrorTop;
        uniform float MirrorBottom;
        uniform vec3 MirrorNormal;
        uniform mat4 matView;
        bool outsideMirror()
        {
            if (InMirrorFloat < 0.5) return false;
            vec3 d = fragWorld - MirrorCentre;
            float across = (matView * vec4(d, 0.0)).x;
            if (across < PosA || across > PosB) return true;
            vec3 sight = vec3(matView[0][2], matView[1][2], matView[2][2]);
            float facing = dot(MirrorNormal, sight);
            if (abs(facing) < 1e-4) return false;
            float onGlass = fragWorld.y - sight.y * dot(MirrorNormal, d) / facing;
            return onGlass > MirrorTop || onGlass < MirrorBottom;
        }

        """;
}
