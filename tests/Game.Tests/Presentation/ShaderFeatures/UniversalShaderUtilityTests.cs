/*
 * Checks how UniversalShaderUtility reads a material's feature mask and gathers materials from the
 * scene. A HeadlessHost is created first in each test, before materials and scene objects, and is
 * disposed when the test ends. The "Engine" collection makes xUnit run these classes one after
 * another, which matters because the log event and the scene search are static and shared.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Presentation.ShaderFeatures;

[Collection("Engine")]
public sealed class UniversalShaderUtilityTests
{
    /// <summary>
    /// The mask set below holds Color and NormalMap. None must give false, although a plain (mask
    /// &amp; feature) == feature check would hold for zero.
    /// </summary>
    [Theory]
    [InlineData(FeatureFlags.Color, true)]
    [InlineData(FeatureFlags.NormalMap, true)]
    [InlineData(FeatureFlags.MainTexture | FeatureFlags.CubeReflection, false)]
    [InlineData(FeatureFlags.None, false)]
    public void Tells_whether_the_mask_has_a_feature(FeatureFlags feature, bool expected)
    {
        using var host = new HeadlessHost();
        var m = new Material(UniversalShaderUtility.ShaderName);
        m.SetFloat("_FeatureMask", (float)(FeatureFlags.Color | FeatureFlags.NormalMap));

        Assert.Equal(expected, UniversalShaderUtility.IsFeatureEnabled(m, feature));
    }

    [Fact]
    public void A_material_of_another_shader_is_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLogged(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        EngineLog.Logged += OnLogged;
        try
        {
            var m = new Material("Standard");
            m.SetFloat("_FeatureMask", 15);
            Assert.False(UniversalShaderUtility.IsFeatureEnabled(m, FeatureFlags.Color));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests.
            EngineLog.Logged -= OnLogged;
        }
        Assert.Equal(["This material doesn't use mobile universal shader!"], errors);
    }

    [Fact]
    public void Finds_each_mobile_shader_material_of_the_renderers_in_play_once()
    {
        using var host = new HeadlessHost();
        var shared = new Material(UniversalShaderUtility.ShaderName, "truck");
        var own = new Material(UniversalShaderUtility.ShaderName, "crate");
        Add("a", shared);
        Add("b", shared);
        Add("c", own);
        Add("d", new Material("Standard"));
        // Five renderers give two results: "a" and "b" share one material, "d" uses another shader
        // and "e" is inactive.
        Add("e", new Material(UniversalShaderUtility.ShaderName, "hidden")).SceneObject.SetActive(false);

        Assert.Equal([shared, own], UniversalShaderUtility.FindAllValidMaterials());
    }

    private static MeshRenderer Add(string name, Material material) =>
        new SceneObject(name).AddComponent(new MeshRenderer { SharedMaterial = material });
}
