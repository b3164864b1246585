/*
 * Passes one action to the main thread that gives each ad unit's controller its entries from the
 * document, so callers may be on any thread.
 */
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>Hands a document's waterfalls to the four controllers on the main thread; each delivery replaces the last.</summary>
internal static class WaterfallDelivery
{
    private static readonly AdUnit[] Units = [AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded];

    public static void Deliver(WaterfallDocument document, Func<AdUnit, IAdUnitController> getAdController, Func<bool> stillWanted)
    {
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            // Asked when the action runs, not when Deliver is called, so a source stopped in
            // between changes no controller.
            if (!stillWanted()) return;
            foreach (AdUnit unit in Units)
            {
                // Caught per unit, so one controller's ArgumentException does not keep the
                // remaining units from their entries.
                try
                {
                    getAdController(unit).SetWaterfallsData(document.EntriesFor(unit));
                }
                catch (ArgumentException e)
                {
                    Log.ErrorFormat("[CP] The waterfalls for {0} were not taken in: {1}", unit, e.Message);
                }
            }
        });
    }
}
