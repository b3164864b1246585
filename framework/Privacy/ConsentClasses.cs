using Quorvin.Privacy.Data;

namespace Quorvin.Privacy;

/// <summary>The consent views and status stores that the "consent" configuration node may name.</summary>
public static class ConsentClasses
{
    /// <summary>Consent views by class name; other modules register theirs here.</summary>
    public static TypeNameRegistry<IConsentView> Views { get; } = new(static r => r.Register(static () => new PrivacyPolicyView()));

    /// <summary>Consent status stores by class name.</summary>
    public static TypeNameRegistry<IConsentStatusData> StatusData { get; } = new(static r =>
    {
        r.Register(static () => new PreferenceStoreConsentStatusData());
        r.Register(static () => new DataServiceConsentStatusData());
    });
}
