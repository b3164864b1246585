using Quorvin.Utility;

namespace Quorvin.Privacy.Data;

/// <summary>
/// Routes each kind of consent to its store: the advertising identifier to the platform's ad-tracking setting,
/// every other kind to the configured store.
/// </summary>
public sealed class ConsentStatusController : IConsentStatusData
{
    private readonly IConsentStatusData? consentStatusData;
    private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;

    /// <summary>Creates the store named <paramref name="consentStatusDataTypeName"/> and the platform's advertising-identifier data.</summary>
    public ConsentStatusController(string? consentStatusDataTypeName)
        : this(consentStatusDataTypeName, FindAdvertisingIdentifierStatusData)
    {
    }

    /// <summary>With the advertising-identifier data made by <paramref name="advertisingIdentifierData"/> (null when the platform has none).</summary>
    internal ConsentStatusController(string? consentStatusDataTypeName, Func<IAdvertisingIdentifierStatusData?> advertisingIdentifierData)
    {
        consentStatusData = CreateStore(consentStatusDataTypeName);
        if (consentStatusData == null)
            Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'",
                nameof(ConsentStatusController), consentStatusDataTypeName, nameof(ConsentConfigNode));

        advertisingIdentifierStatusData = advertisingIdentifierData();
        if (advertisingIdentifierStatusData == null)
        {
            Log.WarningFormat("{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
                nameof(ConsentStatusController), nameof(IAdvertisingIdentifierStatusData));
            return;
        }
        advertisingIdentifierStatusData.ConsentStatusChanged += OnAdvertisingIdentifierStatusChanged;
    }

    /// <summary>One single kind and its new status, as a store reports it.</summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>Whether a store for the kinds other than the advertising identifier exists.</summary>
    public bool HasStore => consentStatusData != null;

    public async Task WaitForInitialization()
    {
        if (advertisingIdentifierStatusData != null) await advertisingIdentifierStatusData.WaitForInitialization().OnMainThread();
        if (consentStatusData != null) await consentStatusData.WaitForInitialization().OnMainThread();
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (consentType == ConsentType.AdvertisingIdentifier) return advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown;
        return consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (consentType == ConsentType.AdvertisingIdentifier) advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
        else consentStatusData?.SetConsentStatus(consentType, consentStatus);
    }

    /// <summary>The store's save; false when there is no store, as nothing was saved.</summary>
    public Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    /// <summary>Stops relaying the advertising-identifier data's changes.</summary>
    public void Detach()
    {
        if (advertisingIdentifierStatusData != null) advertisingIdentifierStatusData.ConsentStatusChanged -= OnAdvertisingIdentifierStatusChanged;
    }

    private void OnAdvertisingIdentifierStatusChanged(ConsentStatus status) => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);

    private static IConsentStatusData? CreateStore(string? typeName)
    {
        TypeNameRegistry<IConsentStatusData>.Entry? entry = ConsentClasses.StatusData.Find(typeName);
        if (entry == null) return null;
        try
        {
            return entry.Create();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} creating '{1}' failed:\n{2}", nameof(ConsentStatusController), typeName, e);
            return null;
        }
    }

    /// <summary>The first class of the system's modules that implements the advertising-identifier data, or null.</summary>
    private static IAdvertisingIdentifierStatusData? FindAdvertisingIdentifierStatusData()
    {
        List<ModuleType> found = ModuleTypes.Of<IAdvertisingIdentifierStatusData>();
        return found.Count == 0 ? null : (IAdvertisingIdentifierStatusData)found[0].Create();
    }
}
