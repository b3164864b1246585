/*
 * Derives an immutable drawing style from a material's shader name, keywords, properties, queue
 * and colour, computed anew on each call to Of.
 */
using Engine.Rendering;

namespace Desktop.Rendering;

internal enum BlendKind
{
    Opaque,
    Cutout,
    Fade,
    Transparent,
    Premultiplied,
    Additive,
    Multiply,
}

/// <summary>How the window draws a material: lighting, vertex colours, texture, blending and alpha.</summary>
internal readonly record struct RenderStyle(bool Lit, bool VertexColor, bool Textured, BlendKind Blend, float Cutoff, float AlphaScale)
{
    private static readonly int Cutoff_ = ShaderProperty.Cutoff;

    public static RenderStyle Of(Material m)
    {
        string shader = m.ShaderName;
        // Either sign alone, the shader's name or the keyword, turns lighting off.
        bool lit = !shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase) && !m.IsKeywordEnabled("_UNLIT");
        bool dissolve = shader.Contains("Dissolve", StringComparison.OrdinalIgnoreCase);
        float cutoff = m.HasProperty(Cutoff_) ? m.GetFloat(Cutoff_) : 0.5f;
        BlendKind blend = BlendKind.Opaque;
        // Each later match overwrites the earlier one, so order is priority: _ALPHATEST_ON
        // together with _ADDITIVE_ON ends as Additive.
        if (m.IsKeywordEnabled("_ALPHATEST_ON")) blend = BlendKind.Cutout;
        if (m.IsKeywordEnabled("_ALPHABLEND_ON")) blend = BlendKind.Fade;
        if (m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")) blend = BlendKind.Premultiplied;
        if (m.IsKeywordEnabled("_ADDITIVE_ON")) blend = BlendKind.Additive;
        if (m.IsKeywordEnabled("_MULTIPLY_ON")) blend = BlendKind.Multiply;
        // Reached only when no keyword chose a blend: colour alpha 0.5 gives Transparent, but a
        // Cutout material stays Cutout.
        if (blend == BlendKind.Opaque && (m.RenderQueue >= 3000 || m.Color.A < 0.999f || dissolve)) blend = BlendKind.Transparent;
        // For a dissolve shader the cutoff doubles as the alpha scale, so 1.3 becomes 1 and a
        // missing property gives 0.5.
        return new RenderStyle(lit, !m.IsKeywordEnabled("_VERTEXCOLOR_OFF"), m.MainTexture != null, blend, cutoff, dissolve ? Math.Clamp(cutoff, 0f, 1f) : 1f);
    }
}
