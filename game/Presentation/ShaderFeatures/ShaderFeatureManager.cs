using Engine;
using Engine.Rendering;

/// <summary>
/// Reads a mobile-shader material into a table of features, picks the ones that fit its level-of-detail limit,
/// and writes the matching keywords, blend settings and feature mask back.
/// </summary>
public sealed class ShaderFeatureManager
{
    private static readonly int FeatureMaskId = ShaderProperty.Id("_FeatureMask");
    private static readonly int BlendModeId = ShaderProperty.Id("_BlendMode");
    private static readonly int LightModeId = ShaderProperty.Id("_LightMode");
    private static readonly int ColorModeId = ShaderProperty.Id("_ColorMode");
    private static readonly int ReflModeId = ShaderProperty.Id("_ReflMode");
    private static readonly int LodLimitId = ShaderProperty.Id("_LodLimit");
    private static readonly int BumpMapId = ShaderProperty.Id("_BumpMap");
    private static readonly int CubeId = ShaderProperty.Id("_Cube");
    private static readonly int SrcBlendId = ShaderProperty.Id("_SrcBlend");
    private static readonly int DstBlendId = ShaderProperty.Id("_DstBlend");
    private static readonly int ZWriteId = ShaderProperty.Id("_ZWrite");

    private const string AlphaTest = "_ALPHATEST_ON";
    private const string AlphaBlend = "_ALPHABLEND_ON";
    private const string AlphaPremultiply = "_ALPHAPREMULTIPLY_ON";

    public readonly Dictionary<FeatureName, ShaderFeature> shaderFeatures = new()
    {
        [FeatureName.LightingUnlit] = new("LIGHTING_UNLIT", 100, -1),
        [FeatureName.LightingVertexLit] = new("LIGHTING_VERTEXLIT", 110, -1),
        [FeatureName.LightingLambert] = new("LIGHTING_LAMBERT", 120, -1),
        [FeatureName.LightingBlinnPhong] = new("LIGHTING_BLINNPHONG", 130, 70, FeatureName.LightingLambert),
        [FeatureName.LightingOrenNayar] = new("LIGHTING_ORENNAYAR", 140, 70, FeatureName.LightingLambert),
        [FeatureName.Color] = new("USE_COLOR", 10, -2),
        [FeatureName.VertexColor] = new("USE_VC", 10, -2),
        [FeatureName.MainTexture] = new("USE_TEXTURE", 50, -3),
        [FeatureName.NormalMap] = new("USE_BUMPMAP", 100, 50),
        [FeatureName.CubemapReflection] = new("USE_REFLECTIONS", 50, 30),
        [FeatureName.SkyboxReflection] = new("USE_SKYBOX", 40, 30),
    };

    /// <summary>The material's "_FeatureMask" (bits of <see cref="FeatureFlags"/>).</summary>
    public int featureFlags;

    /// <summary>The material's "_BlendMode" (a <see cref="BlendMode"/>).</summary>
    public int blendMode;

    public Material? currentMaterial;

    private readonly List<(FeatureName Name, ShaderFeature Feature)> _candidates = new(16);

    /// <summary>What the features the material asks for cost together.</summary>
    public int MaxCurrentLod
    {
        get
        {
            int total = 0;
            foreach (ShaderFeature f in shaderFeatures.Values)
                if (f.isEnabled) total += f.lodImpact;
            return total;
        }
    }

    public bool GetFeatureToggleValue(FeatureName featureName) => (featureFlags & (int)UniversalShaderUtility.NameToFlag(featureName)) != 0;

    /// <summary>Sets or clears the feature's mask bit and stores the mask in the current material.</summary>
    public void SetFeatureToggleValue(FeatureName featureName, bool state)
    {
        int flag = (int)UniversalShaderUtility.NameToFlag(featureName);
        featureFlags = state ? featureFlags | flag : featureFlags & ~flag;
        currentMaterial?.SetFloat(FeatureMaskId, featureFlags);
    }

    public bool IsFeatureEnabled(FeatureName featureName) => Feature(featureName)?.isEnabled ?? false;

    public bool IsFeatureUsed(FeatureName featureName) => Feature(featureName)?.isUsed ?? false;

    /// <summary>Essential features sort far ahead of the rest, the most essential first.</summary>
    public int GetFeatureQualitySortingValue(FeatureName featureName)
    {
        int q = GetFeatureQualityImpact(featureName);
        return q > 0 ? q : -100 * q;
    }

    public int GetFeatureLodImpact(FeatureName featureName) => Feature(featureName)?.lodImpact ?? 0;

    public int GetFeatureQualityImpact(FeatureName featureName) => Feature(featureName)?.qualityImpact ?? 0;

    /// <summary>What falling back from the feature to its stand-in saves (0 without one).</summary>
    public int GetFallbackLodDifference(FeatureName featureName)
    {
        ShaderFeature? f = Feature(featureName);
        if (f == null || f.fallbackFeature == FeatureName.None) return 0;
        return f.lodImpact - GetFeatureLodImpact(f.fallbackFeature);
    }

    /// <summary>Makes <paramref name="material"/> the current one, reads it and fits its features to its "_LodLimit".</summary>
    public void UpdateMaterialInstance(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        currentMaterial = material;
        ReadFeatures();
        OptimizeToLod(RoundToInt(material.GetFloat(LodLimitId)));
    }

    /// <summary>Reads the mask, blend mode and modes of <paramref name="material"/> (the current one when none is given).</summary>
    public void ReadFeatures(Material? material = null)
    {
        Material? m = material ?? currentMaterial;
        if (m == null) return;
        featureFlags = RoundToInt(m.GetFloat(FeatureMaskId));
        blendMode = RoundToInt(m.GetFloat(BlendModeId));
        int lighting = RoundToInt(m.GetFloat(LightModeId));
        int colorMode = RoundToInt(m.GetFloat(ColorModeId));
        int reflection = RoundToInt(m.GetFloat(ReflModeId));
        var mask = (FeatureFlags)featureFlags;

        SetFeatureEnabled(FeatureName.LightingUnlit, lighting == (int)LightingMode.Unlit);
        SetFeatureEnabled(FeatureName.LightingVertexLit, lighting == (int)LightingMode.VertexLit);
        SetFeatureEnabled(FeatureName.LightingLambert, lighting == (int)LightingMode.Lambert);
        SetFeatureEnabled(FeatureName.LightingBlinnPhong, lighting == (int)LightingMode.BlinnPhong);
        SetFeatureEnabled(FeatureName.LightingOrenNayar, lighting == (int)LightingMode.OrenNayar);

        bool colorBit = mask.HasFlag(FeatureFlags.Color);
        SetFeatureEnabled(FeatureName.Color, colorMode == (int)ColorMode.Custom && colorBit && m.Color != Color.White);
        SetFeatureEnabled(FeatureName.VertexColor, colorMode == (int)ColorMode.Vertex && colorBit);

        SetFeatureEnabled(FeatureName.MainTexture, m.MainTexture != null && mask.HasFlag(FeatureFlags.MainTexture));
        SetFeatureEnabled(FeatureName.NormalMap,
            m.GetTexture(BumpMapId) != null && mask.HasFlag(FeatureFlags.NormalMap) && lighting >= (int)LightingMode.Lambert);

        bool reflectBit = mask.HasFlag(FeatureFlags.CubeReflection);
        SetFeatureEnabled(FeatureName.CubemapReflection,
            reflection == (int)ReflectionSource.Cubemap && reflectBit && m.GetTexture(CubeId) != null);
        SetFeatureEnabled(FeatureName.SkyboxReflection, reflection == (int)ReflectionSource.Skybox && reflectBit);
    }

    /// <summary>
    /// Keeps every feature asked for when they fit <paramref name="maximumLod"/>; otherwise drops the ones that lose the
    /// least quality (never an essential one), each replaced by its fallback, until the cost fits or nothing is left to drop.
    /// </summary>
    public void OptimizeToLod(int maximumLod)
    {
        // Start from what the material asks for, so a fallback chosen under an earlier, tighter budget does not linger.
        _candidates.Clear();
        int total = 0;
        foreach (var (name, f) in shaderFeatures)
        {
            f.isUsed = f.isEnabled;
            if (!f.isEnabled) continue;
            _candidates.Add((name, f));
            total += f.lodImpact;
        }
        if (total <= maximumLod) return;

        // Ties keep the features' own order, so the outcome does not depend on the table's layout.
        _candidates.Sort(static (a, b) =>
        {
            int c = a.Feature.qualityImpact.CompareTo(b.Feature.qualityImpact);
            return c != 0 ? c : a.Name.CompareTo(b.Name);
        });
        bool fits = false;
        foreach (var (_, f) in _candidates)
        {
            if (fits || f.IsEssential) continue;
            f.isUsed = false;
            int saving = f.lodImpact;
            if (Feature(f.fallbackFeature) is { } fallback)
            {
                fallback.isUsed = true;
                saving -= fallback.lodImpact;
            }
            total -= saving;
            fits = total <= maximumLod;
        }
    }

    /// <summary>Marks the feature both asked for and used.</summary>
    public void SetFeatureEnabled(FeatureName featureName, bool state)
    {
        if (Feature(featureName) is not { } f) return;
        f.isEnabled = state;
        f.isUsed = state;
    }

    /// <summary>Writes the blend settings, one keyword per feature (on when used) and the mask to the material (the current one when none is given).</summary>
    public void SetAllKeywords(Material? material = null)
    {
        Material? m = material ?? currentMaterial;
        if (m == null) return;
        SetupMaterialWithBlendMode(m, (BlendMode)blendMode);
        for (var f = FeatureName.LightingUnlit; f <= FeatureName.SkyboxReflection; f++) SetKeyword(m, f);
        m.SetFloat(FeatureMaskId, featureFlags);
    }

    /// <summary>Sets the render type, blend factors, depth writing, alpha keywords and render queue of a blend mode.</summary>
    public void SetupMaterialWithBlendMode(Material material, BlendMode newBlendMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        switch (newBlendMode)
        {
            case BlendMode.Opaque:
                Apply(material, "", 1, 0, 1, null, -1);
                break;
            case BlendMode.Cutout:
                Apply(material, "TransparentCutout", 1, 0, 1, AlphaTest, 2450);
                break;
            case BlendMode.Fade:
                Apply(material, "Transparent", 5, 10, 0, AlphaBlend, 3000);
                break;
            case BlendMode.Transparent:
                Apply(material, "Transparent", 1, 10, 0, AlphaPremultiply, 3000);
                break;
        }
    }

    private static void Apply(Material m, string renderType, int src, int dst, int zWrite, string? keyword, int queue)
    {
        m.SetOverrideTag("RenderType", renderType);
        m.SetFloat(SrcBlendId, src);
        m.SetFloat(DstBlendId, dst);
        m.SetFloat(ZWriteId, zWrite);
        foreach (string k in (ReadOnlySpan<string>)[AlphaTest, AlphaBlend, AlphaPremultiply])
        {
            if (k == keyword) m.EnableKeyword(k);
            else m.DisableKeyword(k);
        }
        m.RenderQueue = queue;
    }

    /// <summary>Turns the feature's keyword on when the feature is used, off otherwise.</summary>
    public void SetKeyword(Material material, FeatureName featureName)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (Feature(featureName) is not { } f) return;
        if (f.isUsed) material.EnableKeyword(f.shaderKeyword);
        else material.DisableKeyword(f.shaderKeyword);
    }

    private ShaderFeature? Feature(FeatureName name) => shaderFeatures.TryGetValue(name, out ShaderFeature? f) ? f : null;

    private static int RoundToInt(float v) => (int)MathF.Round(v);
}
