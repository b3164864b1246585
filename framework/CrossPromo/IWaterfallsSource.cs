namespace Quorvin.CrossPromo;

/// <summary>
/// Where the waterfalls come from. Created without arguments; after <see cref="Initialize"/> it delivers each
/// unit's ordered entries through <see cref="IAdUnitController.SetWaterfallsData"/> whenever it has them.
/// </summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController> getAdController);

    void Deinitialize();

    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}
