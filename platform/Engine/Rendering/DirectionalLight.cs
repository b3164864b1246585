namespace Engine.Rendering;

/// <summary>Sunlight along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    private static DirectionalLight? _sun;

    static DirectionalLight() => EngineRuntime.RegisterReset(static () => _sun = null);

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The light the window uses: the latest enabled one.</summary>
    public static DirectionalLight? Sun => _sun is { IsActiveAndEnabled: true } ? _sun : null;

    protected override void OnEnable() => _sun = this;

    protected override void OnDisable()
    {
        if (_sun == this) _sun = null;
    }
}
