/*
 * Tests how ShaderFeatureManager turns a material's settings into features, fits them to a cost
 * limit and writes the result back. A feature is enabled when the material asks for it and used
 * when it survives the limit; many checks rest on that difference. UpdateMaterialInstance reads
 * and fits, OptimizeToLod fits again to another limit, and SetAllKeywords writes keywords and mask
 * to the material. ReadFeatures and SetupMaterialWithBlendMode are also tested by themselves.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Presentation.ShaderFeatures;

public sealed class ShaderFeatureManagerTests
{
    private static readonly Texture2D Texture = new(1, 1, [255, 255, 255, 255]);

    /// <summary>A mobile-shader material with Blinn-Phong lighting, a texture and a normal map (cost 280).</summary>
    private static Material BlinnPhongTexturedBumped(int lodLimit)
    {
        var m = new Material(UniversalShaderUtility.ShaderName);
        m.SetFloat("_LightMode", (float)LightingMode.BlinnPhong);
        m.SetFloat("_FeatureMask", (float)(FeatureFlags.MainTexture | FeatureFlags.NormalMap));
        m.MainTexture = Texture;
        // The normal map needs both its mask bit and this texture to count.
        m.SetTexture("_BumpMap", Texture);
        m.SetFloat("_LodLimit", lodLimit);
        return m;
    }

    [Theory]
    // limit, normal map used, Blinn-Phong used, Lambert used, cost of what is used
    [InlineData(200, false, true, false, 180)]
    [InlineData(150, false, false, true, 170)]
    [InlineData(280, true, true, false, 280)]
    [InlineData(1000, true, true, false, 280)]
    public void Fits_the_features_to_the_lod_limit(int limit, bool normalMap, bool blinnPhong, bool lambert, int usedCost)
    {
        var manager = new ShaderFeatureManager();
        // At 200 the normal map (cost 100) goes first, which leaves 180. At 150 Blinn-Phong also
        // gives way to Lambert, which saves 10 and leaves 170. That is still above 150, but the
        // main texture stays, so the limit can be exceeded.
        manager.UpdateMaterialInstance(BlinnPhongTexturedBumped(limit));

        // The full cost of what was asked for, whatever the limit.
        Assert.Equal(280, manager.MaxCurrentLod);
        Assert.True(manager.IsFeatureUsed(FeatureName.MainTexture));
        Assert.Equal(normalMap, manager.IsFeatureUsed(FeatureName.NormalMap));
        Assert.Equal(blinnPhong, manager.IsFeatureUsed(FeatureName.LightingBlinnPhong));
        Assert.Equal(lambert, manager.IsFeatureUsed(FeatureName.LightingLambert));
        // Lambert is used as a fallback only; the material never asked for it, so it is not
        // enabled.
        Assert.False(manager.IsFeatureEnabled(FeatureName.LightingLambert));
        Assert.Equal(usedCost, manager.shaderFeatures.Values.Where(f => f.isUsed).Sum(f => f.lodImpact));
    }

    [Fact]
    public void A_looser_budget_after_a_tight_one_brings_the_dropped_features_back_without_the_fallback()
    {
        var manager = new ShaderFeatureManager();
        Material m = BlinnPhongTexturedBumped(150);
        manager.UpdateMaterialInstance(m);
        // Fitting starts again from the enabled features, not from those left by the tighter
        // limit. All of them cost 280, which fits into 300.
        manager.OptimizeToLod(300);
        manager.SetAllKeywords();

        Assert.True(manager.IsFeatureUsed(FeatureName.LightingBlinnPhong));
        Assert.False(manager.IsFeatureUsed(FeatureName.LightingLambert));
        Assert.Equal(["LIGHTING_BLINNPHONG", "USE_BUMPMAP", "USE_TEXTURE"], m.ShaderKeywords);
    }

    [Fact]
    public void Writes_the_keywords_of_the_used_features_and_the_mask()
    {
        var manager = new ShaderFeatureManager();
        Material m = BlinnPhongTexturedBumped(150);
        m.EnableKeyword("USE_SKYBOX"); // left over from an earlier set-up
        manager.UpdateMaterialInstance(m);
        manager.SetFeatureToggleValue(FeatureName.Color, true);
        manager.SetAllKeywords();

        // The stale skybox keyword is gone, and the dropped normal map gets none. Switching Color
        // on adds no keyword here, only its bit in the mask.
        Assert.Equal(["LIGHTING_LAMBERT", "USE_TEXTURE"], m.ShaderKeywords);
        // The mask keeps what was asked for, so NormalMap stays in it although the limit dropped
        // it. Losing the bit would make the drop permanent at the next read.
        Assert.Equal((int)(FeatureFlags.Color | FeatureFlags.MainTexture | FeatureFlags.NormalMap), m.GetInt("_FeatureMask"));
        // Both colour features share the one colour bit, so switching Color on also answers for
        // VertexColor.
        Assert.True(manager.GetFeatureToggleValue(FeatureName.VertexColor));
        Assert.False(manager.GetFeatureToggleValue(FeatureName.LightingLambert));
    }

    /// <summary>
    /// Each case is a material written as words: key=number sets a property, and a word alone
    /// (bump, tex, cube) assigns that texture. The mask adds up bits: 1 colour, 2 main texture, 4
    /// normal map, 8 reflection. So mask=9 asks for colour and reflection, yet modes of 2 for both
    /// enable neither. A lighting value of 7 matches no feature and leaves none enabled.
    /// </summary>
    public static TheoryData<string, FeatureName[]> ReadCases => new()
    {
        // Custom colour counts only when it is not white; vertex colour needs the colour bit; normal maps need Lambert or better.
        { "light=2 mask=1 color=red", [FeatureName.LightingLambert, FeatureName.Color] },
        { "light=2 mask=1 color=white", [FeatureName.LightingLambert] },
        { "light=1 mask=1 colorMode=1 color=red", [FeatureName.LightingVertexLit, FeatureName.VertexColor] },
        { "light=1 mask=0 colorMode=1", [FeatureName.LightingVertexLit] },
        { "light=1 mask=4 bump", [FeatureName.LightingVertexLit] },
        { "light=4 mask=4 bump", [FeatureName.LightingOrenNayar, FeatureName.NormalMap] },
        { "light=0 mask=2", [FeatureName.LightingUnlit] },
        { "light=0 mask=2 tex", [FeatureName.LightingUnlit, FeatureName.MainTexture] },
        { "light=0 mask=8 reflMode=0", [FeatureName.LightingUnlit] },
        { "light=0 mask=8 reflMode=0 cube", [FeatureName.LightingUnlit, FeatureName.CubemapReflection] },
        { "light=0 mask=8 reflMode=1", [FeatureName.LightingUnlit, FeatureName.SkyboxReflection] },
        { "light=0 mask=9 reflMode=2 colorMode=2 color=red", [FeatureName.LightingUnlit] },
        { "light=7 mask=0", [] },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_the_features_the_material_asks_for(string setup, FeatureName[] expected)
    {
        var m = new Material(UniversalShaderUtility.ShaderName);
        foreach (string part in setup.Split(' '))
        {
            // A word without "=" gives a single element, so kv[1] may be read only in the cases
            // that carry a value.
            string[] kv = part.Split('=');
            switch (kv[0])
            {
                case "light": m.SetFloat("_LightMode", int.Parse(kv[1])); break;
                case "mask": m.SetFloat("_FeatureMask", int.Parse(kv[1])); break;
                case "colorMode": m.SetFloat("_ColorMode", int.Parse(kv[1])); break;
                case "reflMode": m.SetFloat("_ReflMode", int.Parse(kv[1])); break;
                case "color": m.Color = kv[1] == "red" ? Color.Red : Color.White; break;
                case "bump": m.SetTexture("_BumpMap", Texture); break;
                case "tex": m.MainTexture = Texture; break;
                case "cube": m.SetTexture("_Cube", Texture); break;
            }
        }
        var manager = new ShaderFeatureManager();
        manager.ReadFeatures(m);

        // Sorted by enum value, so the expected lists above have to be in that order as well.
        FeatureName[] enabled = [.. manager.shaderFeatures.Keys.Where(manager.IsFeatureEnabled).Order()];
        Assert.Equal(expected, enabled);
        // Reading alone applies no limit, so everything enabled is still used.
        Assert.All(manager.shaderFeatures.Values, f => Assert.Equal(f.isEnabled, f.isUsed));
    }

    [Theory]
    // mode, "RenderType", _SrcBlend, _DstBlend, _ZWrite, keyword on (or none), render queue
    [InlineData(BlendMode.Opaque, "", 1, 0, 1, null, -1)]
    [InlineData(BlendMode.Cutout, "TransparentCutout", 1, 0, 1, "_ALPHATEST_ON", 2450)]
    [InlineData(BlendMode.Fade, "Transparent", 5, 10, 0, "_ALPHABLEND_ON", 3000)]
    [InlineData(BlendMode.Transparent, "Transparent", 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000)]
    public void Sets_up_each_blend_mode(BlendMode mode, string renderType, int src, int dst, int zWrite, string? keyword, int queue)
    {
        // Queue, tag and keywords start with values that no row expects, so each mode has to
        // overwrite them all. USE_VC has nothing to do with blending and must survive.
        var m = new Material(UniversalShaderUtility.ShaderName) { RenderQueue = 1234 };
        m.SetOverrideTag("RenderType", "Something");
        m.ShaderKeywords = ["_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON", "USE_VC"];

        new ShaderFeatureManager().SetupMaterialWithBlendMode(m, mode);

        Assert.Equal(renderType, m.GetTag("RenderType"));
        Assert.Equal((src, dst, zWrite), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.Equal(queue, m.RenderQueue);
        string[] expected = keyword == null ? ["USE_VC"] : ["USE_VC", keyword];
        Assert.Equal(expected, m.ShaderKeywords);
    }

    [Fact]
    public void An_unknown_blend_mode_changes_nothing()
    {
        var m = new Material(UniversalShaderUtility.ShaderName) { RenderQueue = 1234 };
        m.EnableKeyword("_ALPHABLEND_ON");
        // The version is taken after the set-up, so a later write shows up even where it leaves
        // the queue as it was.
        int version = m.Version;

        new ShaderFeatureManager().SetupMaterialWithBlendMode(m, (BlendMode)7);

        Assert.Equal((1234, version), (m.RenderQueue, m.Version));
    }

    [Theory]
    [InlineData(FeatureName.LightingBlinnPhong, 70, 10)]
    [InlineData(FeatureName.MainTexture, 300, 0)]
    [InlineData(FeatureName.NormalMap, 50, 0)]
    [InlineData(FeatureName.None, 0, 0)]
    public void Answers_sorting_values_and_fallback_savings(FeatureName feature, int sorting, int fallbackSaving)
    {
        var manager = new ShaderFeatureManager();
        // Features with lower values are given up first: the normal map (50) before Blinn-Phong
        // (70), and the main texture (300) well after both.
        Assert.Equal(sorting, manager.GetFeatureQualitySortingValue(feature));
        // The saving is what falling back to a cheaper feature gains: 10 from Blinn-Phong to
        // Lambert. It is 0 for the texture and the normal map, and None is answered with zeros
        // too.
        Assert.Equal(fallbackSaving, manager.GetFallbackLodDifference(feature));
    }
}
