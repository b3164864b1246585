using System.Globalization;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>What one session does, drawn from the soak's seeded generator.</summary>
internal sealed record SessionPlan(
    int Number,
    int Seed,
    string Consent,
    string Attribution,
    double Fill,
    double ShowFailure,
    string Ad,
    BackendMode Backend,
    int? KillAfterMs,
    bool KillOnImpression,
    string[] InstalledApps,
    ConsentChange ConsentChange = ConsentChange.None,
    bool TrackingLimited = false,
    bool CacheCleared = false,
    bool KillOnDownload = false)
{
    private static readonly string[] Apps = ["com.vantrel.truckrace", "com.vantrel.stackjump", "com.other.game", "com.vantrel.colorrun"];

    /// <summary>
    /// Session <paramref name="number"/> of the soak seeded <paramref name="soakSeed"/>: the same every time. The
    /// first <paramref name="lanes"/> sessions are the first on their installs.
    /// </summary>
    public static SessionPlan Draw(int soakSeed, int number, double killShare, int lanes = 1)
    {
        var random = new Random(HashCode.Combine(soakSeed, number));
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
        string ad = random.NextDouble() < 0.5 ? "interstitial" : "rewarded";
        double b = random.NextDouble();
        BackendMode backend = b < 0.6 ? BackendMode.Up : b < 0.75 ? BackendMode.Down : b < 0.87 ? BackendMode.Slow : BackendMode.Garbage;
        int? kill = random.NextDouble() < killShare ? 200 + random.Next(3000) : null;
        // Of the kills, two in five come the moment the game says it tracked an impression (the instant a lost
        // write shows), one in four soon after a download starts (a cache entry being written), the rest at random.
        double how = random.NextDouble();
        bool killOnImpression = kill != null && how < 0.4;
        bool killOnDownload = kill != null && how is >= 0.4 and < 0.65;
        string[] installed = Apps.Where(_ => random.NextDouble() < 0.3).ToArray();
        int seed = SeedOf(soakSeed, number);
        double change = random.NextDouble();
        ConsentChange consentChange = number <= lanes ? ConsentChange.None
            : change < 0.06 ? ConsentChange.DenyAnalytics : change < 0.10 ? ConsentChange.DenyPrivacy : change < 0.14 ? ConsentChange.DenyBoth
            : change < 0.21 ? ConsentChange.GrantBoth : change < 0.26 ? ConsentChange.AskAgain : ConsentChange.None;
        bool trackingLimited = random.NextDouble() < 0.3;
        // Now and then the downloads start over, so later sessions download (and get killed mid-download) too.
        bool cacheCleared = number > lanes && (random.NextDouble() < 0.12 || killOnDownload);
        return new SessionPlan(number, seed, consent, attribution, fill, showFailure, ad, backend, kill, killOnImpression, installed, consentChange, trackingLimited, cacheCleared, killOnDownload);
    }

    /// <summary>
    /// How long after the game says a download started a kill-on-download session is killed: the files are small
    /// and near, so within a few milliseconds, while they are being written.
    /// </summary>
    public int KillDelayAfterDownloadMs => (KillAfterMs ?? 0) % 60;

    /// <summary>The game's seed in session <paramref name="number"/>.</summary>
    public static int SeedOf(int soakSeed, int number) => unchecked(soakSeed * 100_003 + number);

    /// <summary>The device profile of the session.</summary>
    public JsonObject Profile() => new()
    {
        ["seed"] = Seed,
        ["installedApps"] = new JsonArray(InstalledApps.Select(a => (JsonNode?)a).ToArray()),
        ["adTrackingLimited"] = TrackingLimited,
        ["sections"] = new JsonObject
        {
            ["privacy"] = new JsonObject { ["popupAnswer"] = Consent, ["acceptDelay"] = 0.2 },
            ["appsflyer"] = new JsonObject { ["conversion"] = Attribution, ["latency"] = 0.5 },
            ["ads"] = new JsonObject
            {
                ["startSeconds"] = 0.2,
                ["interstitial"] = Unit(1f),
                ["rewarded"] = Unit(3f),
            },
        },
    };

    private JsonObject Unit(float duration) => new()
    {
        ["fill"] = Fill,
        ["showFailure"] = ShowFailure,
        ["loadSeconds"] = 0.2,
        ["durationSeconds"] = duration,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"session {Number}: seed {Seed}, consent {Consent}, attribution {Attribution}, fill {Fill:0.00}, show failure {ShowFailure:0.0}, ad {Ad}, backend {Backend}, {(KillAfterMs is int k ? KillOnImpression ? "killed at its first impression" : KillOnDownload ? $"killed {KillDelayAfterDownloadMs} ms after its first download started" : $"killed after {k} ms" : "not killed")}, installed [{string.Join(", ", InstalledApps)}], consent change {ConsentChange}, ad tracking {(TrackingLimited ? "limited" : "on")}{(CacheCleared ? ", download cache cleared" : "")}");
}
