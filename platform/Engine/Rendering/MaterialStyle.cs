using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// What the window can draw of a material: lit or unlit, vertex colours, the main texture, the blend mode and the
/// alpha cutoff. Read from the material's keywords and blend settings and cached per material until it changes,
/// so asking every frame costs a table look-up.
/// </summary>
/// <remarks>
/// A plain material is lit, opaque, textured when it has a main texture and uses the mesh's vertex colours.
/// A material set up by the feature keywords of the mobile shader ("LIGHTING_*", "USE_*") draws what they switch on.
/// </remarks>
/// <param name="Lit">Shaded by the sun and ambient light.</param>
/// <param name="VertexColor">Multiplied by the mesh's vertex colours when the mesh has them.</param>
/// <param name="Textured">Samples "_MainTex" (only true when the material has one).</param>
/// <param name="Blend">How it is blended; <see cref="MaterialBlend.Opaque"/> and <see cref="MaterialBlend.Cutout"/> draw in the opaque pass.</param>
/// <param name="Cutoff">"_Cutoff" (0.5 when unset): alpha below it is discarded in <see cref="MaterialBlend.Cutout"/>.</param>
/// <param name="AlphaScale">Extra factor on alpha (the dissolve shaders fade by their cutoff; 1 otherwise).</param>
public readonly record struct MaterialStyle(bool Lit, bool VertexColor, bool Textured, MaterialBlend Blend, float Cutoff, float AlphaScale)
{
    public const string UnlitKeyword = "_UNLIT";
    public const string VertexColorOffKeyword = "_VERTEXCOLOR_OFF";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";
    public const string AdditiveKeyword = "_ADDITIVE_ON";
    public const string MultiplyKeyword = "_MULTIPLY_ON";

    /// <summary>The mobile shader's feature keywords; any one of them hands lighting, colour and texture to them.</summary>
    private static readonly string[] FeatureKeywords =
    [
        "LIGHTING_UNLIT", "LIGHTING_VERTEXLIT", "LIGHTING_LAMBERT", "LIGHTING_BLINNPHONG", "LIGHTING_ORENNAYAR",
        "USE_COLOR", "USE_VC", "USE_TEXTURE", "USE_BUMPMAP", "USE_REFLECTIONS", "USE_SKYBOX",
    ];

    private const string FeatureUnlit = "LIGHTING_UNLIT";
    private const string FeatureVertexColor = "USE_VC";
    private const string FeatureTexture = "USE_TEXTURE";

    private static readonly int SrcBlend = ShaderProperty.Id("_SrcBlend");
    private static readonly int DstBlend = ShaderProperty.Id("_DstBlend");

    // Blend factors as the graphics API numbers them.
    private const int Zero = 0, One = 1, DstColor = 2, SrcColor = 3, SrcAlpha = 5, OneMinusSrcAlpha = 10;

    private static readonly ConditionalWeakTable<Material, Cache> _cache = [];

    /// <summary>The style of <paramref name="material"/>, worked out again only after it changed.</summary>
    public static MaterialStyle Of(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!_cache.TryGetValue(material, out Cache? cache))
            cache = _cache.GetValue(material, static _ => new Cache());
        // The shader name and render queue are plain properties that leave Version alone.
        if (!cache.Valid || cache.Version != material.Version || cache.RenderQueue != material.RenderQueue
            || !ReferenceEquals(cache.ShaderName, material.ShaderName))
        {
            cache.Style = Read(material);
            cache.Version = material.Version;
            cache.RenderQueue = material.RenderQueue;
            cache.ShaderName = material.ShaderName;
            cache.Valid = true;
        }
        return cache.Style;
    }

    /// <summary>Works the style out from scratch (no cache).</summary>
    public static MaterialStyle Read(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        string shader = material.ShaderName;
        bool dissolve = shader.Contains("Dissolve", StringComparison.OrdinalIgnoreCase);
        bool features = false;
        foreach (string k in FeatureKeywords)
            if (material.IsKeywordEnabled(k)) { features = true; break; }

        bool lit = !shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase)
            && !material.IsKeywordEnabled(UnlitKeyword)
            && !material.IsKeywordEnabled(FeatureUnlit);
        bool vertexColor = features ? material.IsKeywordEnabled(FeatureVertexColor) : !material.IsKeywordEnabled(VertexColorOffKeyword);
        bool textured = material.MainTexture != null && (!features || material.IsKeywordEnabled(FeatureTexture));

        float cutoff = material.HasProperty(ShaderProperty.Cutoff) ? material.GetFloat(ShaderProperty.Cutoff) : 0.5f;
        MaterialBlend blend = BlendOf(material, dissolve);
        return new MaterialStyle(lit, vertexColor, textured, blend, cutoff, dissolve ? Math.Clamp(cutoff, 0f, 1f) : 1f);
    }

    private static MaterialBlend BlendOf(Material m, bool dissolve)
    {
        // Keywords first, the most specific winning; then the blend factors; then what a plain material implies.
        if (m.IsKeywordEnabled(MultiplyKeyword)) return MaterialBlend.Multiply;
        if (m.IsKeywordEnabled(AdditiveKeyword)) return MaterialBlend.Additive;
        if (m.IsKeywordEnabled(AlphaPremultiplyKeyword)) return MaterialBlend.Transparent;
        if (m.IsKeywordEnabled(AlphaBlendKeyword)) return MaterialBlend.Fade;
        if (m.IsKeywordEnabled(AlphaTestKeyword)) return MaterialBlend.Cutout;
        if (m.HasProperty(SrcBlend) && m.HasProperty(DstBlend))
        {
            int src = (int)MathF.Round(m.GetFloat(SrcBlend)), dst = (int)MathF.Round(m.GetFloat(DstBlend));
            switch (src, dst)
            {
                case (One, Zero): return MaterialBlend.Opaque;
                case (SrcAlpha, OneMinusSrcAlpha): return MaterialBlend.Fade;
                case (One, OneMinusSrcAlpha): return MaterialBlend.Transparent;
                case (One, One) or (SrcAlpha, One): return MaterialBlend.Additive;
                case (DstColor, Zero) or (Zero, SrcColor): return MaterialBlend.Multiply;
            }
        }
        // Fading a plain material's colour, or queueing it with the transparent ones, blends it.
        return m.RenderQueue >= 3000 || m.Color.A < 0.999f || dissolve ? MaterialBlend.Fade : MaterialBlend.Opaque;
    }

    private sealed class Cache
    {
        public bool Valid;
        public int Version;
        public int RenderQueue;
        public string? ShaderName;
        public MaterialStyle Style;
    }
}
