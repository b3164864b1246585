namespace Soak;

/// <summary>What all lanes of the soak count and find, shared between their threads.</summary>
internal sealed class Tally
{
    private readonly object _gate = new();
    private readonly List<string> _violations = [];
    private readonly Dictionary<string, int> _tracked = new(StringComparer.Ordinal); // SDK impression id -> session
    private readonly List<double> _sessionMs = [];
    private readonly List<double> _appMs = [];
    private readonly Dictionary<SessionPlay, List<double>> _byItselfMs = [];
    private readonly SortedDictionary<string, (int Planned, int Landed)> _kills = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _met = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _providers = new(StringComparer.Ordinal);

    public int Done, Kills, Hangs, Crashes, FailedUploads, Impressions, NeverAnswered, UnderDenied;
    public int KillsPlanned, KillsMissed, RewardsEarned, RewardsCredited, RewardsChecked, QueuesPast100, SharedSeeds;

    /// <summary>
    /// How long a session of this play lives, for kills at a share of it: the lower quartile of those of the same
    /// play that ended by themselves so far (of all, before there is one), so that most kills land inside the life
    /// of a session shorter than most.
    /// </summary>
    public double ExpectedLifeMs(SessionPlay play)
    {
        lock (_gate)
        {
            List<double> same = _byItselfMs.GetValueOrDefault(play) ?? [];
            List<double> sorted = [.. (same.Count > 0 ? same : _byItselfMs.Values.SelectMany(static l => l)).Order()];
            return sorted.Count == 0 ? 2000 : sorted[sorted.Count / 4];
        }
    }

    /// <summary>Kills planned and landed while the session was still running, by kind.</summary>
    public IReadOnlyDictionary<string, (int Planned, int Landed)> KillsByKind
    {
        get { lock (_gate) return new SortedDictionary<string, (int, int)>(_kills, StringComparer.Ordinal); }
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
            if (plan.Kill.Planned)
            {
                KillsPlanned++;
                if (!result.Killed) KillsMissed++;
                string kind = plan.Kill.Kind;
                (int planned, int landed) = _kills.GetValueOrDefault(kind);
                _kills[kind] = (planned + 1, landed + (result.Killed ? 1 : 0));
            }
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

    public void Timing(SessionPlay play, double sessionMs, double? appMs, bool byItself)
    {
        lock (_gate)
        {
            _sessionMs.Add(sessionMs);
            if (byItself)
            {
                if (!_byItselfMs.TryGetValue(play, out List<double>? list)) _byItselfMs[play] = list = [];
                list.Add(sessionMs);
            }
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
