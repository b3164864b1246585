namespace Engine.Rendering;

/// <summary>
/// Draws something in the 3D view with a material. <see cref="Material"/> gives this renderer its own copy on first use;
/// <see cref="SharedMaterial"/> is the one it was given.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _instance;

    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set { _shared = value; _instance = null; }
    }

    /// <summary>This renderer's own material (copied from the shared one the first time it is read).</summary>
    public Material? Material
    {
        get
        {
            if (_instance == null && _shared != null) _instance = new Material(_shared);
            return _instance;
        }
        set { _instance = value; }
    }

    /// <summary>Whether it draws (the object must be active too).</summary>
    public bool Visible => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    public bool CastShadows { get; set; } = true;

    /// <summary>Index in the registry's list while in play; -1 otherwise.</summary>
    internal int RegistrySlot { get; set; } = -1;

    // A copy draws with what the original draws with, and makes its own material when asked for one.
    internal override void OnCopied()
    {
        _shared = _instance ?? _shared;
        _instance = null;
        RegistrySlot = -1;
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);
}
