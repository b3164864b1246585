using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// The interface's font: a distance-field atlas made from the bundled TTF (tools/FontAtlas), drawn as one quad per
/// character through <see cref="InterfaceShader"/>, at any size, with the outline and bold weight drawn by the shader.
/// A character the atlas lacks is drawn as "?". Measuring and drawing allocate nothing.
/// </summary>
internal sealed unsafe class DisplayFont : IDisposable
{
    private readonly Texture2D _atlas;
    private readonly FontAtlasFile.Glyph[] _glyphs;
    private readonly int[] _index;
    private readonly int _missing;
    private readonly float _baseSize;

    private DisplayFont(Texture2D atlas, FontAtlasFile table)
    {
        _atlas = atlas;
        _glyphs = [.. table.Glyphs];
        _baseSize = table.BaseSize;
        Spread = table.Spread;
        BaseSize = table.BaseSize;
        int max = 0;
        foreach (FontAtlasFile.Glyph g in _glyphs) max = Math.Max(max, g.Codepoint);
        _index = new int[max + 1];
        Array.Fill(_index, -1);
        for (int i = 0; i < _glyphs.Length; i++) _index[_glyphs[i].Codepoint] = i;
        _missing = Find('?');
    }

    public float Spread { get; }

    public int BaseSize { get; }

    /// <summary>The atlas at <paramref name="pngPath"/> with its glyph table beside it, or null (and a warning) when either cannot be read.</summary>
    public static DisplayFont? TryLoad(string pngPath)
    {
        string tablePath = Path.ChangeExtension(pngPath, ".glyphs");
        try
        {
            FontAtlasFile table = FontAtlasFile.Read(tablePath);
            if (!File.Exists(pngPath)) throw new FileNotFoundException($"{pngPath} is missing.");
            Image image = Raylib.LoadImage(pngPath);
            if (image.Width != table.AtlasWidth || image.Height != table.AtlasHeight)
            {
                Raylib.UnloadImage(image);
                throw new InvalidDataException($"{pngPath} is not the atlas its glyph table describes.");
            }
            Texture2D atlas = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
            return new DisplayFont(atlas, table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"The interface font cannot be loaded ({e.Message}); texts are drawn plainly.");
            return null;
        }
    }

    private int Find(int codepoint) => codepoint >= 0 && codepoint < _index.Length ? _index[codepoint] : -1;

    private int GlyphOf(ReadOnlySpan<char> text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
        int g = Find(cp);
        return g >= 0 ? g : _missing;
    }

    /// <summary>The width of one line of text at <paramref name="size"/> pixels per line.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        float scale = size / _baseSize, width = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = GlyphOf(text, ref i);
            if (g >= 0) width += _glyphs[g].Advance * scale;
            count++;
        }
        return count > 0 ? width + spacing * (count - 1) : 0f;
    }

    /// <summary>
    /// Draws one line: the pen starts at -<paramref name="origin"/> in the line's own frame, which is turned by
    /// <paramref name="angle"/> degrees about <paramref name="position"/>. <paramref name="mode"/> is one of the
    /// shader's glyph modes.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, Vector2 origin, float angle, float size, float spacing, Color color, int mode)
    {
        if (text.IsEmpty) return;
        float scale = size / _baseSize;
        float rad = angle * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float invW = 1f / _atlas.Width, invH = 1f / _atlas.Height;
        float shift = mode * InterfaceShader.ModeShift;
        Rlgl.CheckRenderBatchLimit(4 * text.Length);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float pen = -origin.X;
        for (int i = 0; i < text.Length; i++)
        {
            int index = GlyphOf(text, ref i);
            if (index < 0) { pen += spacing; continue; }
            FontAtlasFile.Glyph g = _glyphs[index];
            if (g.Width > 0)
            {
                float x0 = pen + g.OffsetX * scale, y0 = -origin.Y + g.OffsetY * scale;
                float x1 = x0 + g.Width * scale, y1 = y0 + g.Height * scale;
                float u0 = g.X * invW + shift, v0 = g.Y * invH, u1 = (g.X + g.Width) * invW + shift, v1 = (g.Y + g.Height) * invH;
                // Raylib's own corner order, which its back-face culling keeps.
                Corner(position, cos, sin, x0, y0, u0, v0);
                Corner(position, cos, sin, x0, y1, u0, v1);
                Corner(position, cos, sin, x1, y1, u1, v1);
                Corner(position, cos, sin, x1, y0, u1, v0);
            }
            pen += g.Advance * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 position, float cos, float sin, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(position.X + x * cos - y * sin, position.Y + x * sin + y * cos);
    }

    public void Dispose() => Raylib.UnloadTexture(_atlas);
}
