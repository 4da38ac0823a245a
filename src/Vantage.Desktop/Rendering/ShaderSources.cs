namespace Vantage.Desktop.Rendering;

/// <summary>
/// The GLSL the shaders share: one vertex stage, and the head of a fragment stage with its inputs and
/// helpers. The shaders themselves are in <c>Shaders/</c>.
/// </summary>
public static class ShaderSources
{
    /// <summary>
    /// The shared vertex stage: world normal, world position, vertex colour, face coordinates (the
    /// texture coordinates: -0.5..0.5 across each face of a unit cube) and the face tone, worked out
    /// per vertex because every face is flat.
    /// </summary>
    public const string Vertex = VertexHead + VertexMain;

    /// <summary>Where the block batch passes each block's own values on to the fragment stage.</summary>
    internal const string ValuesMarker = "// block values";

    private const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec2 fragFace;
        flat out float fragTone;
        uniform vec4 uFaceLight;

        """ + FaceTone;

    // A light top, two darker sides, a dark underside: the faces read apart without lights. A face
    // turned between them blends by the squares of its normal, so a block turned any way (a twisting
    // ring, a cat turning) changes tone smoothly instead of jumping at a threshold. Both stages have it.
    // The level's light gives the four brightnesses (x sides, top, underside, z sides).
    private const string FaceTone = """
        float faceTone(vec3 n)
        {
            return dot(n * n, vec3(uFaceLight.x, n.y > 0.0 ? uFaceLight.y : uFaceLight.z, uFaceLight.w));
        }

        """;

    private const string VertexMain = """
        void main()
        {
            fragFace = vertexTexCoord;
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            fragTone = faceTone(fragNormal);
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
            // block values
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The shared vertex stage with declarations added before its main and statements inside it.</summary>
    internal static string VertexWith(string declarations, string statements) =>
        VertexHead + declarations + "\n" + VertexMain.Replace(ValuesMarker, statements);

    /// <summary>The backdrop gradient: vertex colours as they are, nothing sampled.</summary>
    internal const string BackdropVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string BackdropFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Fragment inputs from the shared vertex stage (fragNormal, fragWorld, fragColor, fragFace and the
    /// face tone fragTone), the renderer's uniforms, and the helpers baseColour(), faceTone(n) and edge().
    /// </summary>
    public const string FragmentHeader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragFace;
        flat in float fragTone;
        uniform vec4 colDiffuse;
        uniform float uTime;
        uniform float uOutline;
        uniform vec4 uFaceLight;
        out vec4 finalColor;
        // Vertex alpha 254 marks a colour of its own; 255 tints the main colour.
        vec3 baseColour() { return fragColor.a < 0.999 ? fragColor.rgb : fragColor.rgb * colDiffuse.rgb; }

        """ + FaceTone + """
        // Darkens the rims of a unit cube's faces, a steady width in pixels. The face coordinates
        // (-0.5..0.5 across each face) come in the texture coordinates. Their own rate of change is
        // taken (the same as their distance's, away from the face's middle, where there is no rim):
        // the rasteriser has it at hand.
        float edge()
        {
            vec2 d = 0.5 - abs(fragFace);
            vec2 w = max(fwidth(fragFace), vec2(1e-5));
            float e = min(d.x / w.x, d.y / w.y);
            return 1.0 - smoothstep(0.6, 1.8, e);
        }
        // The block outline, where the renderer asks for it.
        vec3 outlined(vec3 c) { return mix(c, c * 0.62, edge() * 0.85 * uOutline); }
        """;

    /// <summary>
    /// What every fragment stage ends with, after its own main (renamed): the level's light (a tint over
    /// everything, another that the sides lean to), a road's lit or unlit pad, and the glow of what the
    /// pointer or the key cursor is on. With the defaults (white tints, no road, no glow) the colour is
    /// left exactly as the shader made it.
    /// </summary>
    internal const string Finish = """

        uniform vec3 uLightTint;
        uniform vec3 uShadeTint;
        uniform float uHighlight;
        uniform float uLit;
        // A road's block: lit, a bright pad glowing on its top; unlit, the same square only drawn in as an
        // empty dark groove, and the block a little dimmer. Shape and brightness tell them apart, not hue.
        vec3 roadLight(vec3 c)
        {
            bool lit = uLit > 1.5;
            if (fragNormal.y > 0.5)
            {
                vec2 q = abs(fragFace);
                float d = max(q.x, q.y);
                float w = max(fwidth(d), 1e-4);
                float inside = 1.0 - smoothstep(0.31 - w, 0.31 + w, d);
                if (lit)
                {
                    // A warm pane of light, brightest in its middle, breathing slowly.
                    float breath = 0.9 + 0.1 * sin(uTime * 2.2);
                    vec3 light = vec3(1.0, 0.98, 0.9);
                    float core = 1.0 - smoothstep(0.0, 0.3, d);
                    float rim = 1.0 - smoothstep(0.0, 1.4 * w, abs(d - 0.31) - 0.008);
                    c = mix(c, c * 0.84, rim);
                    c = mix(c, light, inside * (0.62 + 0.3 * core) * breath);
                }
                else
                {
                    float groove = 1.0 - smoothstep(0.0, 1.6 * w, abs(d - 0.31) - 0.012);
                    c *= 0.93;
                    c = mix(c, c * 0.62, groove);
                }
            }
            else if (!lit) c *= 0.93;
            return c;
        }
        void main()
        {
            shadeMain();
            vec3 c = finalColor.rgb * uLightTint;
            float side = clamp((1.0 - fragTone) * 2.5, 0.0, 1.0);
            c *= 1.0 + (uShadeTint - 1.0) * side;
            if (uLit > 0.5) c = roadLight(c);
            if (uHighlight > 0.001)
            {
                float pulse = 0.8 + 0.2 * sin(uTime * 5.0);
                c = mix(c, vec3(1.0, 0.96, 0.84), 0.38 * uHighlight * pulse);
                c += vec3(0.05, 0.04, 0.0) * uHighlight;
            }
            finalColor.rgb = c;
        }
        """;

    /// <summary>A fragment stage with <see cref="Finish"/> after its own main.</summary>
    internal static string Finished(string fragment)
    {
        int at = fragment.IndexOf("void main()", StringComparison.Ordinal);
        if (at < 0) return fragment;
        return fragment[..at] + "void shadeMain()" + fragment[(at + "void main()".Length)..] + Finish;
    }

    /// <summary>A 4x4 ordered dither, bayer(gl_FragCoord.xy) in (0, 1): a fade that discards against it stays solid where it shows.</summary>
    public const string OrderedDither = """
        float bayer(vec2 p)
        {
            ivec2 q = ivec2(mod(p, 4.0));
            int i = q.x + q.y * 4;
            int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            return (float(m[i]) + 0.5) / 16.0;
        }

        """;
}
