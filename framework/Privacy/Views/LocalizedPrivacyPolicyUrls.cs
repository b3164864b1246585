namespace Quorvin.Privacy;

/// <summary>The policy addresses for one language.</summary>
[Serializable]
public sealed class LocalizedPrivacyPolicyUrls
{
    /// <summary>Two-letter ISO language code in lower case, e.g. "de".</summary>
    public string isoLanguageCode = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public string termsOfServiceUrl = string.Empty;
}
