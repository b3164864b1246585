/// <summary>Bits of a material's "_FeatureMask": the feature groups its author switched on.</summary>
[Flags]
public enum FeatureFlags
{
    None = 0,
    Color = 1,
    MainTexture = 2,
    NormalMap = 4,
    CubeReflection = 8,
}
