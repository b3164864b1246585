namespace Quorvin.Privacy;

/// <summary>One configured kind (or mask of kinds) of consent and the view class that asks for it.</summary>
[Serializable]
public sealed class ConsentTypeViewConfiguration
{
    public ConsentType consentType;

    /// <summary>The view class by qualified name (former names are accepted).</summary>
    public string consentViewTypeName = string.Empty;

    public bool askForConsentAutomatically;
}
