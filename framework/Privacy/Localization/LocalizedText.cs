namespace Quorvin.Localization;

/// <summary>One translated text and the key it is looked up by.</summary>
[Serializable]
public sealed class LocalizedText
{
    public string key = string.Empty;
    public string text = string.Empty;
}
