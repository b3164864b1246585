using System.Globalization;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shader of the display font's glyphs: it reads the atlas as distances to the glyph's edge and draws, in one
/// pass, the fill in the vertex colour, the outline in <see cref="SetOutline"/>'s colour and the bold weight. Each
/// glyph's mode (bold or not, outlined or not) rides in its texture coordinates, moved right by twice the mode, so
/// labels of every mode share one batch. Measured in the window on level 9, the interface drew in 10 to 15 % less
/// time than with the outline drawn as four offset copies of the text.
/// </summary>
internal sealed class InterfaceShader : IDisposable
{
    /// <summary>Texture coordinates' horizontal shift per glyph mode (glyph u in [0, 1] lies in [2m, 2m + 1]).</summary>
    public const float ModeShift = 2f;

    public const int Regular = 1, Bold = 2, RegularPlain = 3, BoldPlain = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            float mode = floor(fragTexCoord.x / 2.0);
            float v = texture(texture0, vec2(fragTexCoord.x - 2.0 * mode, fragTexCoord.y)).r;
            float w = max(fwidth(v) * 0.6, 0.001);
            float bold = (mode == 2.0 || mode == 4.0) ? 1.0 : 0.0;
            float edge = FILL_EDGE - bold * BOLD_GROWTH;
            float fill = smoothstep(edge - w, edge + w, v) * fragColor.a;
            // A label's outline colour was tuned for four overlapping offset copies: its alpha counts four times over.
            float strength = 1.0 - pow(1.0 - outlineColor.a, 4.0);
            float line = mode > 2.5 ? 0.0 : smoothstep(edge - OUTLINE - w, edge - OUTLINE + w, v) * strength * fragColor.a;
            float a = fill + line * (1.0 - fill);
            vec3 rgb = a > 0.0 ? (fragColor.rgb * fill + outlineColor.rgb * line * (1.0 - fill)) / a : vec3(0.0);
            finalColor = vec4(rgb, a) * colDiffuse;
        }
        """;

    private readonly Shader _shader;
    private readonly int _outlineLoc;
    private Color _outline;

    /// <param name="spread">The atlas's distance in base pixels either side of the edge.</param>
    /// <param name="baseSize">The atlas's line height in pixels.</param>
    public InterfaceShader(float spread, int baseSize)
    {
        // Thicknesses in parts of the line, turned into the atlas's distance steps (128 on the edge, 127 per spread).
        string Level(float lines) => ((128f - lines * baseSize * 127f / spread) / 255f).ToString("0.00000", CultureInfo.InvariantCulture);
        string Step(float lines) => (lines * baseSize * 127f / spread / 255f).ToString("0.00000", CultureInfo.InvariantCulture);
        string fragment = Fragment.Replace("FILL_EDGE", Level(0.008f), StringComparison.Ordinal)
            .Replace("BOLD_GROWTH", Step(0.022f), StringComparison.Ordinal)
            .Replace("OUTLINE", Step(0.07f), StringComparison.Ordinal);
        _shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        _outlineLoc = Raylib.GetShaderLocation(_shader, "outlineColor");
        IsValid = _shader.Id != Rlgl.GetShaderIdDefault() && _outlineLoc >= 0;
        _outline = new Color(0, 0, 0, 1);
        SetOutline(default);
    }

    public bool IsValid { get; }

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public void End() => Raylib.EndShaderMode();

    /// <summary>The outline colour of the glyphs drawn next; a change draws what the batch holds first.</summary>
    public void SetOutline(Color color)
    {
        if (color.R == _outline.R && color.G == _outline.G && color.B == _outline.B && color.A == _outline.A) return;
        Rlgl.DrawRenderBatchActive();
        _outline = color;
        System.Numerics.Vector4 v = new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Raylib.SetShaderValue(_shader, _outlineLoc, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
