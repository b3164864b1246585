using Quorvin.Google.Sheets;

namespace Quorvin;

/// <summary>
/// Base of every configuration node: a data object whose public fields (and internal ones marked
/// <see cref="System.Text.Json.Serialization.JsonIncludeAttribute"/>) are filled by name from the configuration
/// subtree under <see cref="Key"/>, and updated in place by patches. Its class is one of the <see cref="ConfigTypes"/>.
/// </summary>
[Serializable]
public abstract class ConfigNode
{
    public bool useThisConfig = true;
    public bool isUpToDateWithConfig = true;
    public string cachedValue = string.Empty;
    public GoogleSheetsCache googleSheetsCache;

    /// <summary>The key of this node's subtree in the configuration.</summary>
    public abstract string Key { get; }

    public virtual bool SupportsCache => true;

    public virtual bool SupportsGoogleSheets => false;

    /// <summary>Whether a patch of the configuration updates this object in place and raises <see cref="UpdatedExternally"/>.</summary>
    public virtual bool WantsExternalUpdates => true;

    public virtual bool IsValid() => true;

    /// <summary>May correct field values after they were read; returns whether it changed anything.</summary>
    public virtual bool Validate() => false;

    /// <summary>Raised after a configuration patch changed this object's fields.</summary>
    public event Action? UpdatedExternally;

    /// <summary>Raised after the configuration holding this node was updated.</summary>
    public event Action? ContainerUpdated;

    internal void RaiseUpdatedExternally() => UpdatedExternally?.Invoke();

    internal void RaiseContainerUpdated() => ContainerUpdated?.Invoke();
}
