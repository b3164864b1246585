using Engine;
using Engine.Rendering;

/// <summary>Set-up helpers for materials of the configurable mobile shader, for inspectors and quality tools.</summary>
public static class UniversalShaderUtility
{
    public const string ShaderName = "CustomMobile/Universal";

    private static readonly int FeatureMaskId = ShaderProperty.Id("_FeatureMask");
    private static ShaderFeatureManager? _featureManager;

    static UniversalShaderUtility() => EngineRuntime.RegisterReset(static () => _featureManager = null);

    public static ShaderFeatureManager FeatureManager => _featureManager ??= new ShaderFeatureManager();

    /// <summary>The mask bit that switches a feature's group on (none for the lighting models).</summary>
    public static FeatureFlags NameToFlag(FeatureName featureName) => featureName switch
    {
        FeatureName.Color or FeatureName.VertexColor => FeatureFlags.Color,
        FeatureName.MainTexture => FeatureFlags.MainTexture,
        FeatureName.NormalMap => FeatureFlags.NormalMap,
        FeatureName.CubemapReflection or FeatureName.SkyboxReflection => FeatureFlags.CubeReflection,
        _ => FeatureFlags.None,
    };

    /// <summary>The materials of the renderers in play that use the mobile shader, each once.</summary>
    public static List<Material> FindAllValidMaterials()
    {
        var found = new List<Material>();
        foreach (Renderer r in SceneObject.FindObjectsOfType<Renderer>())
        {
            Material? m = r.SharedMaterial;
            if (m != null && IsUsingMobileUniversalShader(m) && !found.Contains(m)) found.Add(m);
        }
        return found;
    }

    public static bool IsUsingMobileUniversalShader(Material? material) => material != null && material.ShaderName == ShaderName;

    /// <summary>Whether the material's feature mask has any bit of <paramref name="feature"/>.</summary>
    public static bool IsFeatureEnabled(Material? material, FeatureFlags feature)
    {
        if (!IsUsingMobileUniversalShader(material))
        {
            EngineLog.Error("This material doesn't use mobile universal shader!");
            return false;
        }
        return ((int)MathF.Round(material!.GetFloat(FeatureMaskId)) & (int)feature) != 0;
    }
}
