namespace Soak;

/// <summary>What all lanes of the soak count and find, shared between their threads.</summary>
internal sealed class Tally
{
    private readonly object _gate = new();
    private readonly List<string> _violations = [];
    private readonly Dictionary<string, int> _tracked = new(StringComparer.Ordinal); // SDK impression id -> session
    private readonly List<double> _sessionMs = [];
    private readonly List<double> _appMs = [];

    public int Done, Kills, Hangs, Crashes, FailedUploads, Impressions, NeverAnswered, UnderDenied;

    public int ViolationCount
    {
        get { lock (_gate) return _violations.Count; }
    }

    public IReadOnlyList<string> Violations
    {
        get { lock (_gate) return [.. _violations]; }
    }

    public IReadOnlyDictionary<string, int> Tracked
    {
        get { lock (_gate) return new Dictionary<string, int>(_tracked, StringComparer.Ordinal); }
    }

    public void Violation(string text)
    {
        lock (_gate) _violations.Add(text);
    }

    /// <summary>Records an impression the game said it tracked; false when an earlier session tracked the same id.</summary>
    public bool Track(string id, int session, out int first)
    {
        lock (_gate)
        {
            Impressions++;
            if (_tracked.TryAdd(id, session))
            {
                first = session;
                return true;
            }
            first = _tracked[id];
            return false;
        }
    }

    public void Timing(double sessionMs, double? appMs)
    {
        lock (_gate)
        {
            _sessionMs.Add(sessionMs);
            if (appMs is double a) _appMs.Add(a);
        }
    }

    /// <summary>Median, 90th percentile and longest of the sessions' wall times, and the median of the game's own frame loop.</summary>
    public (double Median, double P90, double Max, double AppMedian) Timings()
    {
        lock (_gate)
        {
            static double At(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
            List<double> s = [.. _sessionMs.Order()], a = [.. _appMs.Order()];
            return (At(s, 0.5), At(s, 0.9), s.Count == 0 ? 0 : s[^1], At(a, 0.5));
        }
    }
}
