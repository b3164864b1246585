using Engine.Rendering;

/// <summary>Shader property ids the game sets.</summary>
public static class Properties
{
    public static readonly int Intensity = ShaderProperty.Id("_Intensity");
}
