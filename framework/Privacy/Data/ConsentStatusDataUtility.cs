namespace Quorvin.Privacy.Data;

/// <summary>Preference keys of the consent statuses.</summary>
public static class ConsentStatusDataUtility
{
    public const string PrefKeyPrefix = "consent_status_";

    /// <summary>"consent_status_" followed by the kind's member name.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => consentType switch
    {
        // The single kinds' keys are made once: statuses are read often (the kit's state, twice a second with its
        // inspector open), and each read would otherwise make its key anew.
        ConsentType.PrivacyPolicy => PrivacyPolicyKey,
        ConsentType.Analytics => AnalyticsKey,
        ConsentType.Profiling => ProfilingKey,
        ConsentType.AdvertisingIdentifier => AdvertisingIdentifierKey,
        ConsentType.Over16YearsOld => Over16YearsOldKey,
        _ => PrefKeyPrefix + consentType,
    };

    private const string PrivacyPolicyKey = PrefKeyPrefix + nameof(ConsentType.PrivacyPolicy);
    private const string AnalyticsKey = PrefKeyPrefix + nameof(ConsentType.Analytics);
    private const string ProfilingKey = PrefKeyPrefix + nameof(ConsentType.Profiling);
    private const string AdvertisingIdentifierKey = PrefKeyPrefix + nameof(ConsentType.AdvertisingIdentifier);
    private const string Over16YearsOldKey = PrefKeyPrefix + nameof(ConsentType.Over16YearsOld);

    /// <summary>A stored integer as a status; values no build ever wrote read as never answered.</summary>
    public static ConsentStatus FromStored(int value) =>
        value is (int)ConsentStatus.Granted or (int)ConsentStatus.Denied ? (ConsentStatus)value : ConsentStatus.Unknown;
}
