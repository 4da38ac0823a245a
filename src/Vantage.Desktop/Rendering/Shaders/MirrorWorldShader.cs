using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// Blocks seen in a mirror: shaded as blocks, a little cooler, and cut to the band the mirror covers
/// across the view, <c>PosA</c> to <c>PosB</c> either side of <c>MirrorCentre</c> along the camera's
/// right. <c>InMirrorFloat</c> at 0 draws the block whole.
/// </summary>
internal sealed class MirrorWorldShader : ShaderDefinition
{
    public MirrorWorldShader() : base("mirrorworld")
    {
        Cull = ShaderCull.Back;
        Floats = MirrorBand.Floats(inMirror: 1f);
        Vectors = MirrorBand.Vectors();
        Fragment = ShaderSources.FragmentHeader + MirrorBand.Source + """
            void main()
            {
                if (outsideMirror()) discard;
                vec3 n = normalize(fragNormal);
                vec3 c = baseColour() * faceTone(n);
                c = outlined(c);
                c = mix(c, c * vec3(0.9, 0.96, 1.08) + vec3(0.02, 0.03, 0.05), 0.6);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
