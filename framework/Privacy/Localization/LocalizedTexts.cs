namespace Quorvin.Localization;

/// <summary>The texts of one language, by the two-letter ISO code in lower case ("de").</summary>
[Serializable]
public sealed class LocalizedTexts
{
    public string isoLanguageCode = string.Empty;
    public List<LocalizedText> texts = [];
}
