using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>
/// What the inspector drives the kit with: the kit's own public operations, as a host calls them, and its state.
/// The kit the inspector sits under implements it.
/// </summary>
internal interface IKitControls
{
    void ShowInterstitial(string placement);

    void ShowRewarded(string placement);

    void ShowBanner();

    void HideBanner();

    void SetConsentStatus(ConsentType type, ConsentStatus status);

    void FetchRemoteConfig();

    void ClearDataAndRestart();

    KitSnapshot GetSnapshot();
}
