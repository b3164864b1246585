namespace Soak;

/// <summary>What all lanes of the soak count and find, shared between their threads.</summary>
internal sealed class Tally
{
    private readonly object _gate = new();
    private readonly List<string> _violations = [];
    private readonly Dictionary<string, int> _tracked = new(StringComparer.Ordinal); // SDK impression id -> session
    private readonly List<double> _sessionMs = [];
    private readonly List<double> _appMs = [];
    private readonly List<double> _byItselfMs = [];
    private readonly SortedDictionary<string, int> _met = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _providers = new(StringComparer.Ordinal);

    public int Done, Kills, Hangs, Crashes, FailedUploads, Impressions, NeverAnswered, UnderDenied;
    public int KillsPlanned, KillsMissed, RewardsEarned, RewardsCredited, RewardsChecked, QueuesPast100, SharedSeeds;

    /// <summary>How long a session lives, for kills at a share of it: the median of those that ended by themselves so far.</summary>
    public double ExpectedLifeMs
    {
        get
        {
            lock (_gate)
            {
                if (_byItselfMs.Count == 0) return 3000;
                List<double> sorted = [.. _byItselfMs.Order()];
                return sorted[sorted.Count / 2];
            }
        }
    }

    /// <summary>Sessions that met each misbehaviour (as the game's log said), by name.</summary>
    public IReadOnlyDictionary<string, int> Met
    {
        get { lock (_gate) return new SortedDictionary<string, int>(_met, StringComparer.Ordinal); }
    }

    /// <summary>Sessions by the ads provider the kit chose (as its report said), or "none".</summary>
    public IReadOnlyDictionary<string, int> Providers
    {
        get { lock (_gate) return new SortedDictionary<string, int>(_providers, StringComparer.Ordinal); }
    }

    /// <summary>Counts what one session planned and met.</summary>
    public void Session(SessionPlan plan, SessionResult result)
    {
        lock (_gate)
        {
            foreach (string m in result.Misbehaviours) _met[m] = _met.GetValueOrDefault(m) + 1;
            string provider = result.Provider ?? (result.Killed ? "(killed before the report)" : "none");
            _providers[provider] = _providers.GetValueOrDefault(provider) + 1;
            if (plan.Kill.Planned) KillsPlanned++;
            if (plan.Kill.Planned && !result.Killed) KillsMissed++;
            if (plan.SharesSeedWith != null) SharedSeeds++;
        }
    }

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

    public void Timing(double sessionMs, double? appMs, bool byItself)
    {
        lock (_gate)
        {
            _sessionMs.Add(sessionMs);
            if (byItself) _byItselfMs.Add(sessionMs);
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
