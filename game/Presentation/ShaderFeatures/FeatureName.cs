/// <summary>The mobile shader's features, each with its own keyword and cost.</summary>
public enum FeatureName
{
    None = 0,
    LightingUnlit = 1,
    LightingVertexLit = 2,
    LightingLambert = 3,
    LightingBlinnPhong = 4,
    LightingOrenNayar = 5,
    Color = 6,
    VertexColor = 7,
    MainTexture = 8,
    NormalMap = 9,
    CubemapReflection = 10,
    SkyboxReflection = 11,
}
