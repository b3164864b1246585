/*
 * Checks how MaterialStyle.Of reads lighting, colour, texture and blending out of a material's
 * properties. Some tests set the properties by hand; others let ShaderFeatureManager write them
 * first, so that writer and reader are held to the same meaning. No engine host is needed, because
 * materials are plain objects here.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Presentation.ShaderFeatures;

/// <summary>What the window draws of the materials the shader utility writes.</summary>
public sealed class MaterialStyleTests
{
    private static readonly Texture2D Texture = new(1, 1, [255, 255, 255, 255]);

    [Fact]
    public void A_plain_material_is_lit_opaque_with_vertex_colours_and_its_texture()
    {
        var m = new Material("Standard");
        // The third value is Textured: it is false until a texture is assigned.
        Assert.Equal(new MaterialStyle(true, true, false, MaterialBlend.Opaque, 0.5f, 1f), MaterialStyle.Of(m));

        m.MainTexture = Texture;
        Assert.True(MaterialStyle.Of(m).Textured);
    }

    [Theory]
    [InlineData(BlendMode.Opaque, MaterialBlend.Opaque)]
    [InlineData(BlendMode.Cutout, MaterialBlend.Cutout)]
    [InlineData(BlendMode.Fade, MaterialBlend.Fade)]
    [InlineData(BlendMode.Transparent, MaterialBlend.Transparent)]
    public void Draws_the_blend_mode_the_utility_wrote(BlendMode mode, MaterialBlend expected)
    {
        // The colour is half transparent in all four rows. The Opaque row therefore shows that
        // alpha alone does not make this material fade once the utility has set it up, unlike the
        // untouched "Standard" material in the last test.
        var m = new Material(UniversalShaderUtility.ShaderName) { Color = Color.White.WithAlpha(0.5f) };
        m.SetFloat("_BlendMode", (float)mode);
        var manager = new ShaderFeatureManager();
        manager.UpdateMaterialInstance(m);
        manager.SetAllKeywords();

        Assert.Equal(expected, MaterialStyle.Of(m).Blend);

        // The blend factors alone say the same.
        m.ShaderKeywords = [];
        // Cutout and Opaque have the same factors, 1 and 0, and differ by keyword, so without
        // keywords Cutout reads as Opaque. Fade (5 and 10) and Transparent (1 and 10) can still be
        // told apart.
        Assert.Equal(expected == MaterialBlend.Cutout ? MaterialBlend.Opaque : expected, MaterialStyle.Of(m).Blend);
    }

    [Theory]
    // lighting, mask, vertex-colour mode, lit, vertex colours, textured
    [InlineData(LightingMode.Unlit, FeatureFlags.MainTexture, ColorMode.Custom, false, false, true)]
    [InlineData(LightingMode.VertexLit, FeatureFlags.Color, ColorMode.Vertex, true, true, false)]
    [InlineData(LightingMode.Lambert, FeatureFlags.Color | FeatureFlags.MainTexture, ColorMode.Vertex, true, true, true)]
    public void Draws_the_lighting_colour_and_texture_features_the_utility_wrote(
        LightingMode lighting, FeatureFlags mask, ColorMode colorMode, bool lit, bool vertexColor, bool textured)
    {
        // The texture is assigned in every row, so the mask alone decides whether it is drawn: the
        // VertexLit row lacks the MainTexture bit and comes out untextured.
        var m = new Material(UniversalShaderUtility.ShaderName) { MainTexture = Texture };
        m.SetFloat("_LightMode", (float)lighting);
        m.SetFloat("_FeatureMask", (float)mask);
        m.SetFloat("_ColorMode", (float)colorMode);
        // Far above the cost of these features, so none is dropped to fit the budget.
        m.SetFloat("_LodLimit", 1000);
        var manager = new ShaderFeatureManager();
        manager.UpdateMaterialInstance(m);
        manager.SetAllKeywords();

        MaterialStyle style = MaterialStyle.Of(m);
        Assert.Equal((lit, vertexColor, textured), (style.Lit, style.VertexColor, style.Textured));
    }

    [Theory]
    [InlineData(1f, 1f, MaterialBlend.Additive)]
    [InlineData(5f, 1f, MaterialBlend.Additive)]
    [InlineData(2f, 0f, MaterialBlend.Multiply)]
    [InlineData(0f, 3f, MaterialBlend.Multiply)]
    public void Reads_additive_and_multiplying_blend_factors(float src, float dst, MaterialBlend expected)
    {
        // No keyword or blend mode is set, which leaves the two factors to decide.
        var m = new Material("Particles");
        m.SetFloat("_SrcBlend", src);
        m.SetFloat("_DstBlend", dst);
        Assert.Equal(expected, MaterialStyle.Of(m).Blend);
    }

    [Fact]
    public void Follows_changes_to_the_material_including_its_queue()
    {
        var m = new Material("Standard");
        Assert.Equal(MaterialBlend.Opaque, MaterialStyle.Of(m).Blend);

        m.Color = Color.White.WithAlpha(0.3f); // a fading coin
        Assert.Equal(MaterialBlend.Fade, MaterialStyle.Of(m).Blend);

        // Alpha goes back to full first, so that the queue is the only reason left for Fade.
        m.Color = Color.White;
        m.RenderQueue = 3000;
        Assert.Equal(MaterialBlend.Fade, MaterialStyle.Of(m).Blend);

        m.SetFloat("_Cutoff", 0.25f);
        // The alpha test wins over the queue, which is still 3000 at this point.
        m.EnableKeyword("_ALPHATEST_ON");
        Assert.Equal((MaterialBlend.Cutout, 0.25f), (MaterialStyle.Of(m).Blend, MaterialStyle.Of(m).Cutoff));
    }
}
