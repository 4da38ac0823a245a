using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// A ring's blocks drawn as one smooth twisted band. The band's mesh is cut in slices; the face each
/// pixel lies on, and so its tone, is worked out from the ring itself (<c>RingCentre</c>, its axes
/// <c>RingRight</c>, <c>RingUp</c>, <c>RingForward</c>, <c>RingRadius</c>, the first block's twist
/// <c>RingTwist</c> and <c>RingBlocks</c> a lap), so the shading turns smoothly with the twist. Dark
/// rims run along the band's edges and faint joints between its blocks. With no radius it is a block.
/// </summary>
internal sealed class RingShader : ShaderDefinition
{
    public RingShader() : base("ring")
    {
        Cull = ShaderCull.Back;
        Floats = new() { ["RingRadius"] = 0f, ["RingTwist"] = 0f, ["RingBlocks"] = 1f };
        Vectors = new()
        {
            ["RingCentre"] = Vector4.Zero,
            ["RingRight"] = new(1, 0, 0, 0),
            ["RingUp"] = new(0, 1, 0, 0),
            ["RingForward"] = new(0, 0, 1, 0),
        };
        Fragment = ShaderSources.FragmentHeader + """
            uniform vec3 RingCentre;
            uniform vec3 RingRight;
            uniform vec3 RingUp;
            uniform vec3 RingForward;
            uniform float RingRadius;
            uniform float RingTwist;
            uniform float RingBlocks;
            void main()
            {
                if (RingRadius <= 0.0)
                {
                    finalColor = vec4(outlined(baseColour() * fragTone), colDiffuse.a);
                    return;
                }
                vec3 d = fragWorld - RingCentre;
                float theta = atan(dot(d, RingUp), dot(d, RingRight));
                vec3 radial = RingRight * cos(theta) + RingUp * sin(theta);
                float twist = RingTwist + theta;
                vec3 up = radial * cos(twist) - RingForward * sin(twist);
                vec3 across = RingForward * cos(twist) + radial * sin(twist);
                vec3 q = d - radial * RingRadius;
                float a = dot(q, across), b = dot(q, up);
                // The slice's own face says which side of the band this is (near an edge the
                // position alone could say either); the ends of a stretch keep their flat face.
                vec3 sliceN = normalize(fragNormal);
                float onUp = dot(sliceN, up), onAcross = dot(sliceN, across);
                vec3 n = sliceN;
                float inset = 0.5 - max(abs(a), abs(b));
                if (abs(onUp) >= abs(onAcross) && abs(onUp) > 0.7) { n = sign(onUp) * up; inset = 0.5 - abs(a); }
                else if (abs(onAcross) > 0.7) { n = sign(onAcross) * across; inset = 0.5 - abs(b); }
                vec3 c = baseColour() * faceTone(n);
                // Units a pixel, for rims of a steady width on the screen.
                float px = max(length(fwidth(fragWorld)), 1e-5);
                float rim = inset / px;
                float along = theta * RingRadius;
                float block = 6.2831855 * RingRadius / max(RingBlocks, 1.0);
                float joint = abs(fract(along / block) - 0.5) * block / px;
                c = mix(c, c * 0.62, (1.0 - smoothstep(0.6, 1.8, rim)) * 0.85);
                c = mix(c, c * 0.8, (1.0 - smoothstep(0.3, 1.2, joint)) * 0.6);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
