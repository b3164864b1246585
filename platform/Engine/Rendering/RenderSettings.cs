/*
 * Keeps one shared set of lighting values for all callers, and registers Reset with EngineRuntime
 * to restore the starting ones.
 */
namespace Engine.Rendering;

/// <summary>Scene-wide lighting: ambient colour and distance fog.</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineRuntime.RegisterReset(Reset);

    public static Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 180f;

    /// <summary>
    /// Repeats the property initializers, so a changed default must be changed in both places.
    /// </summary>
    private static void Reset()
    {
        AmbientColor = new(0.45f, 0.48f, 0.55f);
        Fog = false;
        FogColor = new(0.75f, 0.85f, 0.95f);
        FogStart = 60f;
        FogEnd = 180f;
    }
}
