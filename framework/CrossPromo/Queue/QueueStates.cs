using System.Text;
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>
/// The placement queues of every unit as short texts, for the kit's state (run report and inspector): one line per
/// "Unit placement" naming the next position and each entry with its download state.
/// </summary>
public static class QueueStates
{
    internal static readonly AdUnit[] Units = [AdUnit.Interstitial, AdUnit.Rewarded, AdUnit.Banner, AdUnit.EmbeddedSquare];

    /// <summary>The units' names as the states' keys begin with them, in the order of <see cref="Units"/>.</summary>
    internal static readonly string[] UnitNames = [.. Units.Select(static u => u.ToString())];

    /// <summary>The queues in unit order, placements in name order; empty while the service holds none.</summary>
    public static List<KeyValuePair<string, string>> Describe(CrossPromoService service) => [.. new QueueStatesReader().Read(service)];

    // Only the files an entry names count: a square's entry has no page, so it is never "partly" there before its video.
    private static string State(AdData entry)
    {
        if (entry.IsComplete) return "downloaded";
        bool anyHere = (entry.remoteHostAssetUrl.Length > 0 && entry.localHostAssetUrl.Length > 0)
            || (entry.remoteContentAssetUrl.Length > 0 && entry.localContentAssetUrl.Length > 0);
        return anyHere ? "partly downloaded" : "not downloaded";
    }

    /// <summary>"next 2/3: stackhop downloaded, tilebloom downloading, skyferry not requested".</summary>
    internal static void Describe(AdQueue queue, StringBuilder text)
    {
        lock (queue.queueLock)
        {
            int count = queue.queue.Count;
            int next = count == 0 ? 0 : (queue.currentAdIndex % count) + 1;
            text.Append("next ").AppendInvariant(next).Append('/').AppendInvariant(count);
            for (int i = 0; i < count; i++)
            {
                AdData entry = queue.queue[i];
                text.Append(i == 0 ? ": " : ", ").Append(entry.name.Length > 0 ? entry.name : entry.internalIdentifier).Append(' ')
                    .Append(State(entry));
            }
        }
    }
}
