/*
 * Plays sessions one after another on a single data directory and reports broken rules to the
 * shared tally. Play readies the install, notes where the record files end, runs the game, and
 * then hands the new records, the caches and the saved state to their checks. The state after a
 * session becomes the baseline for the next, so sessions of one lane must not overlap. Drain uses
 * the same install but judges only how the process ended.
 */
namespace Soak;

/// <summary>
/// One install and the sessions played on it in a row, each judged as it ends: consent, analytics, caches,
/// and saved values that must never go back.
/// </summary>
internal sealed class Lane
{
    private readonly SoakOptions _options;
    private readonly Tally _tally;
    private readonly BackendProcess _backend;
    private readonly FaultyServers _faults;
    private readonly Action<int> _beforeSession;
    private readonly DeviceCalls _deviceCalls = new();
    private readonly AnalyticsRecords _analytics = new();
    private readonly CacheEntries _caches;
    /// <summary>
    /// The last readable state, against which the next session's saved values are compared. It is
    /// first read at construction, so an install that already holds data starts from its own
    /// values.
    /// </summary>
    private InstallState _previous;

    public Lane(int index, string install, string logs, SoakOptions options, Tally tally, BackendProcess backend, FaultyServers faults, Action<int> beforeSession)
    {
        Index = index;
        Install = install;
        Logs = logs;
        _options = options;
        _tally = tally;
        _backend = backend;
        _faults = faults;
        _beforeSession = beforeSession;
        _caches = new CacheEntries(Path.Combine(AppContext.BaseDirectory, "CrossPromo", "Content", "creatives"),
            System.Text.Encoding.UTF8.GetBytes(FaultyServers.GarbagePage));
        Directory.CreateDirectory(install);
        _previous = InstallState.Read(install);
    }

    public int Index { get; }
    public string Install { get; }
    public string Logs { get; }
    public DeviceCalls DeviceCalls => _deviceCalls;
    public AnalyticsRecords Analytics => _analytics;
    public CacheEntries Caches => _caches;

    /// <summary>Plays this lane's sessions (every lanes-th from its first), up to <paramref name="last"/>.</summary>
    public void Run(int last, Action<int> afterSession)
    {
        // Index counts from 0 and sessions from 1: with three lanes, lane 1 plays 2, 5, 8 and so
        // on. Lanes with different indexes below the lane count therefore share no session.
        for (int n = Index + 1; n <= last; n += _options.Lanes)
        {
            Play(SessionPlan.Draw(_options.Seed, n, _options.KillShare, _options.Lanes, _options.MisbehaviourShare));
            afterSession(n);
        }
    }

    private void Play(SessionPlan plan)
    {
        int n = plan.Number;
        string Where(string what) => $"session {n} (seed {plan.Seed}): {what}";
        if (_options.OnlySession == n) Console.Error.WriteLine(plan);
        _beforeSession(n);
        ConsentChanges.Apply(Install, plan.ConsentChange);
        if (plan.CacheCleared) CacheEntries.Clear(Install);
        // Read after the consent change is applied, so the checks judge the session by the consent
        // the game started with.
        ConsentAtStart consent = InstallState.Read(Install).Consent;
        if (consent.Analytics == ConsentAtStart.Denied || consent.PrivacyPolicy == ConsentAtStart.Denied
            || (consent.AdvertisingIdentifier == ConsentAtStart.Denied && plan.TrackingLimited)) Interlocked.Increment(ref _tally.UnderDenied);
        // Both ends are taken before the game starts, since the files are appended to from session
        // to session; the checks can then begin at this session's first line.
        long callsFrom = JsonLines.EndOf(Path.Combine(Install, DeviceCalls.FileName));
        long analyticsFrom = JsonLines.EndOf(Path.Combine(Install, AnalyticsRecords.FileName));

        SessionResult result = GameSession.Run(plan, _options.Game, _faults.AddressFor(plan.Backend, _backend.Address), Install, Logs, _options.SessionTimeoutSeconds,
            _tally.ExpectedLifeMs(plan.Play));
        _tally.Timing(plan.Play, result.WallMs, result.AppWallMs, byItself: !result.Killed && !result.Hung);
        _tally.Session(plan, result);
        if (result.Killed) Interlocked.Increment(ref _tally.Kills);
        Interlocked.Add(ref _tally.FailedUploads, result.FailedUploads);
        foreach (string id in result.Tracked)
        {
            if (!_tally.Track(id, n, out int first)) _tally.Violation(Where($"impression {id} tracked twice (first in session {first})"));
        }
        // Hung is tested first because the runner kills a hung game, and its exit code would
        // otherwise count as a crash too. A planned kill reports -9, which is not a crash either.
        if (result.Hung)
        {
            Interlocked.Increment(ref _tally.Hangs);
            _tally.Violation(Where($"no end within {_options.SessionTimeoutSeconds} s ({plan})"));
        }
        else if (!result.Killed && result.ExitCode != 0)
        {
            Interlocked.Increment(ref _tally.Crashes);
            _tally.Violation(Where($"exit code {result.ExitCode}; log {result.LogPath}"));
        }

        // Stays ahead of the reward and analytics checks, which take RewardsDelivered and
        // AnsweredAt from this same object.
        foreach (string forbidden in _deviceCalls.Judge(Install, callsFrom, consent, plan.TrackingLimited))
            _tally.Violation(Where($"{forbidden} ({consent}; {plan})"));
        if (plan.Play == SessionPlay.DemoAds)
        {
            int earned = _deviceCalls.RewardsDelivered;
            Interlocked.Add(ref _tally.RewardsEarned, earned);
            Interlocked.Add(ref _tally.RewardsCredited, result.RewardsCredited);
            // A kill may come between the reward and its verdict; a run that ended by itself owes every one.
            if (!result.Killed && !result.Hung)
            {
                // Only sessions that ended by themselves add to RewardsChecked, while
                // RewardsEarned also includes killed and hung ones. One reward earned and none
                // credited is a violation here, but passes after a kill.
                Interlocked.Add(ref _tally.RewardsChecked, earned);
                if (result.RewardsCredited < earned)
                    _tally.Violation(Where($"{earned} reward(s) paid by the SDK, {result.RewardsCredited} credited ({plan})"));
            }
            // Holds for killed sessions as well: a kill can lose a credit, but it does not excuse
            // a second one.
            if (result.RewardsCredited > 1) _tally.Violation(Where($"the x3 offer credited {result.RewardsCredited} times ({plan})"));
        }
        foreach (string problem in _analytics.Judge(n, Install, analyticsFrom, result.SentEvents, result.Killed, consent, _deviceCalls.AnsweredAt))
            _tally.Violation(Where($"{problem} ({consent}; {plan})"));
        foreach (string problem in _caches.Judge(Install))
            _tally.Violation(Where($"{problem} ({plan})"));

        InstallState state = InstallState.Read(Install);
        if (state.Queued.Count > 100) Interlocked.Increment(ref _tally.QueuesPast100);
        if (consent.Analytics == ConsentAtStart.Unknown && state.Consent.Analytics == ConsentAtStart.Unknown) Interlocked.Increment(ref _tally.NeverAnswered);
        if (state.Problem != null)
        {
            _tally.Violation(Where(state.Problem));
            // Leaves _previous alone, so the next session is compared with the last readable state
            // and not with zeros.
            return;
        }
        if (state.Level < _previous.Level) _tally.Violation(Where($"level went back from {_previous.Level} to {state.Level}"));
        if (state.Coins < _previous.Coins) _tally.Violation(Where($"coins went back from {_previous.Coins} to {state.Coins}"));
        if (state.DisplayedAds < _previous.DisplayedAds) _tally.Violation(Where($"displayed-ads count went back from {_previous.DisplayedAds} to {state.DisplayedAds}"));
        // The allowance of 1e-9 absorbs floating-point rounding: 0.5 falling to 0.4999999999
        // passes, while a fall to 0.4999 is reported.
        if (state.LifetimeRevenue < _previous.LifetimeRevenue - 1e-9) _tally.Violation(Where($"lifetime revenue went back from {_previous.LifetimeRevenue} to {state.LifetimeRevenue}"));
        // Moves on even after a drop was reported, so coins going 5, 3, 3 give one violation, not
        // two.
        _previous = state;
    }

    /// <summary>A last, quiet session with the backend up that sends what is still queued.</summary>
    public void Drain(int number)
    {
        // Subtracting Index gives each lane its own seed: with seed 1, lane 0 gets 100003 and lane
        // 1 gets 100002. An overflowing product wraps round instead of throwing.
        SessionPlan drain = SessionPlan.Drain(number, unchecked(_options.Seed * 100_003 - Index));
        // Uses the backend's own address, past the faulty servers, so their delays and pages
        // cannot keep the queue from being sent.
        SessionResult drained = GameSession.Run(drain, _options.Game, _backend.Address.AbsoluteUri.TrimEnd('/'), Install, Logs, _options.SessionTimeoutSeconds);
        if (drained.ExitCode != 0 || drained.Hung)
            _tally.Violation($"drain session of install {Index + 1}: exit code {drained.ExitCode}{(drained.Hung ? ", hung" : "")}; log {drained.LogPath}");
    }
}
