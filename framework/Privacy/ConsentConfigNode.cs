namespace Quorvin.Privacy;

/// <summary>The consent service's configuration: which view asks for which kinds, the management view and the store.</summary>
[Serializable]
public sealed class ConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "consent";
    public const string DefaultNodeFileName = "Consent Config Node";

    /// <summary>Null when the configuration has no entry list at all.</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;

    /// <summary>The view class used to change earlier answers.</summary>
    public string consentManagementViewTypeName = string.Empty;

    /// <summary>The status store class by qualified name.</summary>
    public string consentStatusDataTypeName = string.Empty;

    /// <summary>Carried for the modules that read the advertising identifier; the consent service does not read it.</summary>
    public bool maskAdvertisingIdentifierValueWhenNotRequired = true;

    public override string Key => ConfigKey;
}
