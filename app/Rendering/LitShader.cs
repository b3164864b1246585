namespace Desktop.Rendering;

/// <summary>The one shader of the 3D view: sun and ambient light, vertex colours, main texture with offset and scale, alpha test and fog.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 flags;      // lit, vertex colour, texture, fog
        uniform vec2 alpha;      // scale, test threshold
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse;
            if (flags.z > 0.5) c *= texture(texture0, fragTexCoord);
            if (flags.y > 0.5) c *= fragColor;
            c.a *= alpha.x;
            if (c.a < alpha.y) discard;
            vec3 rgb = c.rgb;
            if (flags.x > 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -sunDirection), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                rgb = c.rgb * (ambientColor * (0.6 + 0.4 * sky) + sunColor * diffuse);
            }
            if (flags.w > 0.5)
            {
                float f = clamp((length(viewPosition - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, c.a);
        }
        """;
}
