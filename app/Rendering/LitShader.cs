namespace Desktop.Rendering;

/// <summary>
/// The shader of the 3D view, compiled in variants: sun and ambient light (per vertex), vertex colours, main texture with offset
/// and scale, alpha test and fog, each only where a material uses it. A software GL runs every line of a fragment
/// shader for every pixel, branches and texture reads a material does not need included, and it gives up its early
/// depth test for any shader that can discard; so each variant holds only its own features.
/// </summary>
internal static class LitShader
{
    [Flags]
    public enum Features
    {
        None = 0,
        Lit = 1,
        VertexColour = 2,
        Textured = 4,
        Fog = 8,
        AlphaTest = 16,
        VertexFog = 32,
    }

    /// <summary>The variant's source: <paramref name="body"/> after the version line and the features' defines.</summary>
    public static string Source(string body, Features features)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (features.HasFlag(Features.Lit)) defines.Append("#define LIT\n");
        if (features.HasFlag(Features.VertexColour)) defines.Append("#define VERTEX_COLOUR\n");
        if (features.HasFlag(Features.Textured)) defines.Append("#define TEXTURED\n");
        if (features.HasFlag(Features.Fog)) defines.Append("#define FOG\n");
        if (features.HasFlag(Features.AlphaTest)) defines.Append("#define ALPHA_TEST\n");
        if (features.HasFlag(Features.VertexFog)) defines.Append("#define VERTEX_FOG\n");
        return defines.Append(body).ToString();
    }

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if defined(LIT) || defined(VERTEX_COLOUR)
        out vec4 fragColor;
        #endif
        #ifdef FOG
        out vec3 fragView;
        #endif
        #ifdef VERTEX_FOG
        out float fragFog;
        #endif
        void main()
        {
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
        #ifdef VERTEX_COLOUR
            vec4 colour = vertexColor;
        #else
            vec4 colour = vec4(1.0);
        #endif
        #ifdef LIT
            // Lit per vertex: the scenery is flat-faced, where that is exact, and it spares every pixel the work.
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -sunDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            colour.rgb *= ambientColor * (0.6 + 0.4 * sky) + sunColor * diffuse;
        #endif
        #if defined(LIT) || defined(VERTEX_COLOUR)
            fragColor = colour;
        #endif
        #ifdef FOG
            fragView = viewPosition - vec3(matModel * vec4(vertexPosition, 1.0));
        #endif
        #ifdef VERTEX_FOG
            // Linear in the distance, clamped per pixel: over a small triangle the distance is as good as linear.
            fragFog = (length(viewPosition - vec3(matModel * vec4(vertexPosition, 1.0))) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        #if defined(LIT) || defined(VERTEX_COLOUR)
        in vec4 fragColor;
        #endif
        #ifdef FOG
        in vec3 fragView;
        #endif
        #ifdef VERTEX_FOG
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 alpha;      // scale, test threshold
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse;
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
        #if defined(LIT) || defined(VERTEX_COLOUR)
            c *= fragColor;
        #endif
            c.a *= alpha.x;
        #ifdef ALPHA_TEST
            if (c.a < alpha.y) discard;
        #endif
        #ifdef FOG
            float f = clamp((length(fragView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c.rgb = mix(c.rgb, fogColor, f);
        #endif
        #ifdef VERTEX_FOG
            c.rgb = mix(c.rgb, fogColor, clamp(fragFog, 0.0, 1.0));
        #endif
            finalColor = c;
        }
        """;
}
