using System.Collections.Concurrent;
using System.Text;

namespace Quorvin.CrossPromo;

/// <summary>
/// Reads the queues' states (as <see cref="QueueStates.Describe(CrossPromoService)"/> gives them) again and again
/// without making anything while they stand still: while every queue reads as before, the last list is handed out
/// again. For a reader that asks often, such as the kit's state twice a second while its inspector is open.
/// </summary>
public sealed class QueueStatesReader
{
    private readonly StringBuilder _text = new(256);
    private IReadOnlyList<KeyValuePair<string, string>> _last = [];

    // Each unit's placements in name order, kept while its queues are the same ones: queues are only ever added.
    private readonly ConcurrentDictionary<string, AdQueue>?[] _queuesSeen = new ConcurrentDictionary<string, AdQueue>?[QueueStates.Units.Length];
    private readonly int[] _countSeen = new int[QueueStates.Units.Length];
    private readonly List<string>[] _placements = [.. QueueStates.Units.Select(static _ => new List<string>())];

    /// <summary>The queues in unit order, placements in name order; the same list as last time while nothing changed.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Read(CrossPromoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        List<KeyValuePair<string, string>>? fresh = null;
        int index = 0;
        for (int u = 0; u < QueueStates.Units.Length; u++)
        {
            if (service.GetAdUnitController(QueueStates.Units[u]) is not AdUnitControllerBase controller) continue;
            ConcurrentDictionary<string, AdQueue> queues = controller.placementQueues;
            List<string> placements = Placements(u, queues);
            string unit = QueueStates.UnitNames[u];
            foreach (string placement in placements)
            {
                if (!queues.TryGetValue(placement, out AdQueue? queue)) continue;
                _text.Clear();
                QueueStates.Describe(queue, _text);
                if (fresh == null && index < _last.Count && IsKey(_last[index].Key, unit, placement) && _text.Equals(_last[index].Value.AsSpan()))
                {
                    index++;
                    continue;
                }
                fresh ??= Start(index);
                fresh.Add(new(unit + " " + placement, _text.ToString()));
                index++;
            }
        }
        if (fresh == null && index == _last.Count) return _last;
        _last = fresh ?? Start(index);
        return _last;
    }

    // A new list beginning with the first entries of the last one.
    private List<KeyValuePair<string, string>> Start(int count)
    {
        var list = new List<KeyValuePair<string, string>>(Math.Max(count + 1, _last.Count));
        for (int i = 0; i < count; i++) list.Add(_last[i]);
        return list;
    }

    private List<string> Placements(int unit, ConcurrentDictionary<string, AdQueue> queues)
    {
        List<string> placements = _placements[unit];
        int count = queues.Count;
        if (ReferenceEquals(_queuesSeen[unit], queues) && _countSeen[unit] == count) return placements;
        placements.Clear();
        foreach (KeyValuePair<string, AdQueue> kv in queues) placements.Add(kv.Key);
        placements.Sort(StringComparer.Ordinal);
        _queuesSeen[unit] = queues;
        _countSeen[unit] = placements.Count;
        return placements;
    }

    private static bool IsKey(string key, string unit, string placement) =>
        key.Length == unit.Length + 1 + placement.Length && key.StartsWith(unit, StringComparison.Ordinal)
        && key[unit.Length] == ' ' && key.AsSpan(unit.Length + 1).SequenceEqual(placement);
}
