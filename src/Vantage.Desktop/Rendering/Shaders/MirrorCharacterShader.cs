namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// A character that can step through a mirror: shaded as the characters are, drawn whole while it is
/// on the near side of the mirror (<c>InMirrorFloat</c> 0) and only within the mirror's band once it
/// has gone through (1).
/// </summary>
internal sealed class MirrorCharacterShader : ShaderDefinition
{
    public MirrorCharacterShader() : base("mirrorcharacter")
    {
        Floats = MirrorBand.Floats(inMirror: 0f);
        Vectors = MirrorBand.Vectors();
        Fragment = ShaderSources.FragmentHeader + MirrorBand.Source + """
            void main()
            {
                if (outsideMirror()) discard;
                vec3 n = normalize(fragNormal);
                float light = 0.62 + 0.38 * max(dot(n, normalize(vec3(0.35, 0.9, -0.45))), 0.0);
                vec3 c = baseColour() * mix(light, faceTone(n), 0.4);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
