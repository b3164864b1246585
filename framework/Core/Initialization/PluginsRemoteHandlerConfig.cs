namespace Quorvin.Initialization;

/// <summary>Configuration node of the remote patches: the remote parameter whose value is the patch text.</summary>
[Serializable]
public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string DefaultConfigKey = "PluginsRemoteHandlerConfig";
    public const string DefaultNodeFileName = "Plugins Remote Handler Config Node";

    public string coreDiffKey = string.Empty;

    public override string Key => DefaultConfigKey;
}
