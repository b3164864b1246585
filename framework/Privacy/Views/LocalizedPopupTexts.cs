namespace Quorvin.Privacy;

/// <summary>The dialog's texts in one language; an empty text keeps the node's own.</summary>
[Serializable]
public sealed class LocalizedPopupTexts
{
    /// <summary>Two-letter ISO language code in lower case, e.g. "de".</summary>
    public string isoLanguageCode = string.Empty;
    public string popupTitle = string.Empty;
    public string popupContent = string.Empty;
    public string privacyPolicyButtonLabel = string.Empty;
    public string termsOfServiceButtonLabel = string.Empty;
    public string acknowledgeButtonLabel = string.Empty;
    public string cancelMessage = string.Empty;
}
