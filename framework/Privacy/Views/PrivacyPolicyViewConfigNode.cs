namespace Quorvin.Privacy;

/// <summary>The texts and addresses of the terms-and-privacy dialog.</summary>
[Serializable]
public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    public const string ConfigKey = "core.default_pp_screen";
    public const string DefaultAssetName = "Privacy Policy View Config Node";

    public string termsOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];

    /// <summary>Carried for the publisher's tools; the view does not read it.</summary>
    public int companyIndex;

    /// <summary>Whether the game is paused while the dialog is shown.</summary>
    public bool pauseEngineWhenDisplayingPopup = true;

    public string popupTitle = "Important Notice";
    public string popupContent = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabel = "Privacy Policy";
    public string termsOfServiceButtonLabel = "Terms of Service";
    public string acknowledgeButtonLabel = "Accept & Continue";
    public string cancelMessage = "You need to accept the privacy policy first.";

    /// <summary>
    /// The texts above in other languages, used when no localisation service translates them. Created empty; a
    /// configuration without it shows the texts above.
    /// </summary>
    public List<LocalizedPopupTexts> localizedTexts = [];

    public override string Key => ConfigKey;
}
