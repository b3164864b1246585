namespace Engine.Physics;

/// <summary>
/// Names of the 32 physics layers and masks built from them. Names are project settings: they are defined once
/// (built-ins plus the game's own through <see cref="Define"/>) and survive the engine reset.
/// </summary>
public static class LayerMask
{
    /// <summary>A mask of every layer.</summary>
    public const int Everything = -1;

    public const int Nothing = 0;

    /// <summary>What ray queries see by default: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly string?[] _names = new string?[PhysicsSettings.LayerCount];
    private static readonly Lock _lock = new();

    static LayerMask()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            for (int i = 0; i < _names.Length; i++)
                if (_names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; empty when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= PhysicsSettings.LayerCount) return string.Empty;
        lock (_lock) return _names[layer] ?? string.Empty;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// Names a layer. Defining the same name at the same index again is allowed; a name already used by another
    /// layer, or a taken index, is refused.
    /// </summary>
    public static void Define(int index, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if ((uint)index >= PhysicsSettings.LayerCount) throw new ArgumentOutOfRangeException(nameof(index), index, "Layers are 0 to 31.");
        lock (_lock)
        {
            if (_names[index] == name) return;
            if (_names[index] != null) throw new ArgumentException($"Layer {index} is already named \"{_names[index]}\".", nameof(index));
            for (int i = 0; i < _names.Length; i++)
                if (_names[i] == name) throw new ArgumentException($"Layer name \"{name}\" is already used by layer {i}.", nameof(name));
            _names[index] = name;
        }
    }
}
