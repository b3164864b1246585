using Engine;

namespace Quorvin.Privacy.Data;

/// <summary>Consent statuses in the engine's preference store, one integer per kind.</summary>
public sealed class PreferenceStoreConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        ConsentStatusDataUtility.FromStored(Preferences.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType)));

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        Preferences.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

    /// <summary>
    /// Writes the store to disk now: the store would persist on its own a moment later, but an answer the user
    /// just gave must survive the app being killed right after.
    /// </summary>
    public Task<bool> SaveConsentStatuses()
    {
        Preferences.Flush();
        return Task.FromResult(true);
    }
}
