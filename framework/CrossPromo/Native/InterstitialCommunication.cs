/*
 * Turns the plug-in's per-event messages into calls on the InterstitialController given to
 * Initialize. Each report is logged first and then forwarded by identifier; before Initialize and
 * after Deinitialize it is only logged.
 */
using Engine;

namespace Quorvin.CrossPromo;

/// <summary>Receives the plug-in's interstitial reports on the object "core_CrossPromo_Interstitials".</summary>
public sealed class InterstitialCommunication : Component
{
    private InterstitialController? controller;

    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    public void Deinitialize() => controller = null;

    public void OnAdShown(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", id);
        controller?.OnAdExecuted(id, true);
    }

    public void OnAdFailedToShow(string id)
    {
        // Shown and failed reports share the controller's OnAdExecuted and differ only in the
        // flag, false here.
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", id);
        controller?.OnAdExecuted(id, false);
    }

    public void OnAdClicked(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", id);
        controller?.OnAdClicked(id);
    }

    public void OnAdHidden(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", id);
        controller?.OnAdHidden(id);
    }
}
