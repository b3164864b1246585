namespace Quorvin.Privacy.Data;

/// <summary>Preference keys of the consent statuses.</summary>
public static class ConsentStatusDataUtility
{
    public const string PrefKeyPrefix = "consent_status_";

    /// <summary>"consent_status_" followed by the kind's member name.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => PrefKeyPrefix + consentType;

    /// <summary>A stored integer as a status; values no build ever wrote read as never answered.</summary>
    public static ConsentStatus FromStored(int value) =>
        value is (int)ConsentStatus.Granted or (int)ConsentStatus.Denied ? (ConsentStatus)value : ConsentStatus.Unknown;
}
