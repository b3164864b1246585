namespace Quorvin.Privacy;

/// <summary>Knows, for each kind of consent, whether the user granted it, denied it or was never asked; asks when needed.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey(ConsentConfigNode.ConfigKey, "Quorvin.Privacy.ConsentService")]
public interface IConsentService
{
    /// <summary>One single kind and its new status.</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of one single kind; a mask, <see cref="ConsentType.None"/> or <see cref="ConsentType.All"/> gives <see cref="ConsentStatus.Unknown"/>.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Sets the status of each single kind in the mask through the store; neither saves nor announces.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Shows the views needed for the kinds in the mask, one after the other, then applies and saves the answers.</summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    /// <summary>Shows the management view over all kinds, then applies and saves the answers.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}
