namespace Quorvin.Privacy.Data;

/// <summary>A store of consent statuses.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes when the store can be read.</summary>
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Gives true when the values are safely stored.</summary>
    Task<bool> SaveConsentStatuses();
}
