using System.Globalization;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>
/// What one session does, drawn from the soak's seed and the session's number alone, so the same seed plans the
/// same sessions in every process.
/// </summary>
internal sealed record SessionPlan(
    int Number,
    int Seed,
    string Consent,
    string Attribution,
    double Fill,
    double ShowFailure,
    SessionPlay Play,
    BackendMode Backend,
    KillPlan Kill,
    string[] InstalledApps,
    ConsentChange ConsentChange = ConsentChange.None,
    bool TrackingLimited = false,
    bool CacheCleared = false,
    AdProvider Provider = AdProvider.IronSource,
    PhoneFaults? Phone = null,
    int? SharesSeedWith = null)
{
    private static readonly string[] Apps = ["com.vantrel.truckrace", "com.vantrel.stackjump", "com.other.game", "com.vantrel.colorrun"];

    /// <summary>Interstitials a session that fills the queue shows, with the backend away: past the 100 records that move the queue to its journal.</summary>
    public const int ManyAds = 110;

    /// <summary>
    /// Session <paramref name="number"/> of the soak seeded <paramref name="soakSeed"/>: the same every time. The
    /// first <paramref name="lanes"/> sessions are the first on their installs. <paramref name="misbehaviourShare"/>
    /// of the sessions get a misbehaving phone.
    /// </summary>
    public static SessionPlan Draw(int soakSeed, int number, double killShare, int lanes = 1, double misbehaviourShare = 0.5)
    {
        var random = new Random(PlanSeed(soakSeed, number));
        // The popup's answer only matters while the consent is unanswered: on the fresh install, or after a change
        // that asks again.
        double c = random.NextDouble();
        string consent = c < 0.8 ? "accept" : c < 0.9 ? "never" : "decline";
        // Once an answer is stored, later runs start with it; the fresh install's first run is where a popup
        // left unanswered must keep everything off.
        if (number <= lanes) consent = "never";
        string attribution = new[] { "organic", "nonOrganic", "failure", "silent" }[random.Next(4)];
        double fill = random.NextDouble() < 0.2 ? 0 : 0.5 + random.NextDouble() / 2;
        double showFailure = random.NextDouble() < 0.2 ? 0.5 : 0;
        // Drawn apart from the rest, so a session can see its install's previous one: a queue filling up goes on for two
        // sessions in a row on one install, past the 100 records that move it to its journal.
        SessionPlay play = PlayOf(soakSeed, number);
        if (number > lanes && PlayOf(soakSeed, number - lanes) == SessionPlay.ManyAds) play = SessionPlay.ManyAds;
        random.NextDouble();
        double b = random.NextDouble();
        BackendMode backend = b < 0.6 ? BackendMode.Up : b < 0.75 ? BackendMode.Down : b < 0.87 ? BackendMode.Slow : BackendMode.Garbage;
        // A queue long enough for the journal builds while nobody answers.
        if (play == SessionPlay.ManyAds)
        {
            backend = BackendMode.Down;
            fill = 1;
            showFailure = 0;
        }
        double v = random.NextDouble();
        AdProvider provider = v < 0.4 ? AdProvider.IronSource : v < 0.8 ? AdProvider.MoPub : AdProvider.Huawei;
        string[] installed = Apps.Where(_ => random.NextDouble() < 0.3).ToArray();
        double change = random.NextDouble();
        ConsentChange consentChange = number <= lanes ? ConsentChange.None
            : change < 0.06 ? ConsentChange.DenyAnalytics : change < 0.10 ? ConsentChange.DenyPrivacy : change < 0.14 ? ConsentChange.DenyBoth
            : change < 0.21 ? ConsentChange.GrantBoth : change < 0.26 ? ConsentChange.AskAgain : ConsentChange.None;
        bool trackingLimited = random.NextDouble() < 0.3;
        PhoneFaults? phone = random.NextDouble() < misbehaviourShare ? PhoneFaults.Draw(random, provider) : null;
        if (play == SessionPlay.ManyAds)
        {
            // The queue fills from impressions, which the storefront's plug-in does not report; and an SDK whose
            // load answer was dropped serves no more ads this run, so those faults are left to other sessions.
            if (provider == AdProvider.Huawei) provider = AdProvider.IronSource;
            if (phone != null) phone = phone with { CallbackSdks = [], NeverStarts = null };
        }
        KillPlan kill = KillPlan.Draw(random, killShare);
        // No impression comes where nothing fills, from the storefront's plug-in (it reports none), or on a fresh
        // install whose popup is never answered: kill those inside their life instead.
        if (kill.OnImpression && (provider == AdProvider.Huawei || fill == 0 || (number <= lanes && consent == "never")))
            kill = kill with { OnImpression = false, AtShareOfLife = kill.Share };
        // A full disk loses what it could not write when the process dies before the disk has room again; those
        // sessions end by themselves.
        if (phone?.DiskFullAtBytes != null) kill = KillPlan.None;
        // Now and then the downloads start over, so later sessions download (and get killed mid-download) too.
        bool cacheCleared = number > lanes && (random.NextDouble() < 0.12 || kill.OnDownload);
        // Some sessions play the seed of the session just before, on another install: the same draws, other ids.
        int seed = SeedOf(soakSeed, number);
        int? sharesWith = null;
        if (lanes > 1 && number > 1 && random.NextDouble() < 0.15)
        {
            sharesWith = number - 1;
            seed = SeedOf(soakSeed, number - 1);
        }
        return new SessionPlan(number, seed, consent, attribution, fill, showFailure, play, backend, kill, installed, consentChange,
            trackingLimited, cacheCleared, provider, phone, sharesWith);
    }

    private static SessionPlay PlayOf(int soakSeed, int number)
    {
        double p = new Random(PlanSeed(soakSeed, number) ^ 0x504C4159).NextDouble();
        return p < 0.35 ? SessionPlay.Interstitial : p < 0.6 ? SessionPlay.Rewarded : p < 0.95 ? SessionPlay.DemoAds : SessionPlay.ManyAds;
    }

    /// <summary>The quiet last session of an install that sends what is still queued.</summary>
    public static SessionPlan Drain(int number, int seed) =>
        new(number, seed, "accept", "organic", 0, 0, SessionPlay.None, BackendMode.Up, KillPlan.None, []);

    /// <summary>The game's seed in session <paramref name="number"/>.</summary>
    public static int SeedOf(int soakSeed, int number) => unchecked(soakSeed * 100_003 + number);

    /// <summary>The generator's seed of session <paramref name="number"/>: a fixed mix of the two (no per-process hash).</summary>
    public static int PlanSeed(int soakSeed, int number)
    {
        ulong z = unchecked(((ulong)(uint)soakSeed << 32) ^ (uint)number) + 0x9E3779B97F4A7C15UL;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return unchecked((int)(z ^ (z >> 31)));
    }

    /// <summary>The game's command-line arguments of the session's play.</summary>
    public IEnumerable<string> PlayArguments() => Play switch
    {
        SessionPlay.Interstitial => ["--ad", "interstitial"],
        SessionPlay.Rewarded => ["--ad", "rewarded"],
        SessionPlay.DemoAds => ["--demo-ads"],
        SessionPlay.ManyAds => Enumerable.Range(0, ManyAds).SelectMany(static _ => (string[])["--ad", "interstitial"]),
        _ => [],
    };

    /// <summary>The device profile of the session.</summary>
    public JsonObject Profile()
    {
        var sections = new JsonObject
        {
            ["privacy"] = new JsonObject { ["popupAnswer"] = Consent, ["acceptDelay"] = 0.2 },
            ["appsflyer"] = new JsonObject { ["conversion"] = Attribution, ["latency"] = 0.5 },
            ["ads"] = new JsonObject
            {
                ["startSeconds"] = 0.2,
                ["interstitial"] = Unit(Play == SessionPlay.ManyAds ? 0.1f : 1f),
                ["rewarded"] = Unit(3f),
            },
            ["firebase"] = new JsonObject
            {
                // Answered before attribution's, so the tag is known when ads start (the app does not wait for it).
                ["remoteConfig"] = new JsonObject
                {
                    ["initializeDelay"] = 0.05,
                    ["fetchDelay"] = 0.05,
                    ["values"] = new JsonObject { ["ads_mediation"] = Provider == AdProvider.MoPub ? "MP" : "IS" },
                },
            },
        };
        if (Phone is { } phone) sections["misbehaviour"] = phone.Section(Number);
        var profile = new JsonObject
        {
            ["seed"] = Seed,
            ["installedApps"] = new JsonArray(InstalledApps.Select(a => (JsonNode?)a).ToArray()),
            ["adTrackingLimited"] = TrackingLimited,
            ["sections"] = sections,
        };
        if (Provider == AdProvider.Huawei) profile["packageIdentifier"] = "com.vantrel.cargodash.huawei";
        return profile;
    }

    private JsonObject Unit(float duration) => new()
    {
        ["fill"] = Fill,
        ["showFailure"] = ShowFailure,
        ["loadSeconds"] = Play == SessionPlay.ManyAds ? 0.05 : 0.2,
        ["durationSeconds"] = duration,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"session {Number}: seed {Seed}{(SharesSeedWith is int w ? $" (that of session {w})" : "")}, {Provider}, play {Play}, consent {Consent}, attribution {Attribution}, fill {Fill:0.00}, show failure {ShowFailure:0.0}, backend {Backend}, {Kill}, installed [{string.Join(", ", InstalledApps)}], consent change {ConsentChange}, ad tracking {(TrackingLimited ? "limited" : "on")}{(CacheCleared ? ", download cache cleared" : "")}, phone {(Phone?.ToString() ?? "kind")}");
}
