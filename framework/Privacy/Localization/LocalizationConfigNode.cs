namespace Quorvin.Localization;

/// <summary>The localisation service's configuration: the translated texts of each language, each under its key.</summary>
[Serializable]
public sealed class LocalizationConfigNode : ConfigNode
{
    public const string ConfigKey = "localization";

    /// <summary>One entry per language; the first whose code matches the device's language is used.</summary>
    public List<LocalizedTexts> languages = [];

    public override string Key => ConfigKey;
}
