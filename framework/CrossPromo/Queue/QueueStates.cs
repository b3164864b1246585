using System.Globalization;
using System.Text;

namespace Quorvin.CrossPromo;

/// <summary>
/// The placement queues of every unit as short texts, for the kit's state (run report and inspector): one line per
/// "Unit placement" naming the next position and each entry with its download state.
/// </summary>
public static class QueueStates
{
    private static readonly AdUnit[] Units = [AdUnit.Interstitial, AdUnit.Rewarded, AdUnit.Banner, AdUnit.EmbeddedSquare];

    /// <summary>The queues in unit order, placements in name order; empty while the service holds none.</summary>
    public static List<KeyValuePair<string, string>> Describe(CrossPromoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var states = new List<KeyValuePair<string, string>>();
        var text = new StringBuilder(128);
        foreach (AdUnit unit in Units)
        {
            if (service.GetAdUnitController(unit) is not AdUnitControllerBase controller) continue;
            foreach (KeyValuePair<string, AdQueue> kv in controller.placementQueues.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                text.Clear();
                Describe(kv.Value, text);
                states.Add(new(unit + " " + kv.Key, text.ToString()));
            }
        }
        return states;
    }

    // Only the files an entry names count: a square's entry has no page, so it is never "partly" there before its video.
    private static string State(AdData entry)
    {
        if (entry.IsComplete) return "downloaded";
        bool anyHere = (entry.remoteHostAssetUrl.Length > 0 && entry.localHostAssetUrl.Length > 0)
            || (entry.remoteContentAssetUrl.Length > 0 && entry.localContentAssetUrl.Length > 0);
        return anyHere ? "partly downloaded" : "not downloaded";
    }

    /// <summary>"next 2/3: stackhop downloaded, tilebloom downloading, skyferry not requested".</summary>
    private static void Describe(AdQueue queue, StringBuilder text)
    {
        lock (queue.queueLock)
        {
            int count = queue.queue.Count;
            int next = count == 0 ? 0 : (queue.currentAdIndex % count) + 1;
            text.Append("next ").Append(next.ToString(CultureInfo.InvariantCulture)).Append('/').Append(count.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < count; i++)
            {
                AdData entry = queue.queue[i];
                text.Append(i == 0 ? ": " : ", ").Append(entry.name.Length > 0 ? entry.name : entry.internalIdentifier).Append(' ')
                    .Append(State(entry));
            }
        }
    }
}
