namespace Quorvin.Privacy.Data;

/// <summary>The status of the advertising-identifier consent, which follows the platform's ad-tracking setting.</summary>
public interface IAdvertisingIdentifierStatusData
{
    event Action<ConsentStatus>? ConsentStatusChanged;

    Task WaitForInitialization();

    ConsentStatus GetConsentStatus();

    void SetConsentStatus(ConsentStatus consentStatus);
}
