using System.Globalization;

namespace Soak;

/// <summary>
/// When a session is killed (SIGKILL): at a share of its expected life (the running median of the sessions that
/// ended by themselves), the moment the game says it tracked an impression, soon after a download starts, or never.
/// </summary>
internal sealed record KillPlan(double? AtShareOfLife, bool OnImpression, bool OnDownload, int DelayAfterDownloadMs, double Share = 0.5)
{
    public static readonly KillPlan None = new(null, false, false, 0);

    public bool Planned => AtShareOfLife != null || OnImpression || OnDownload;

    /// <summary>The kind of kill, for the tables.</summary>
    public string Kind => OnImpression ? "at the first impression" : OnDownload ? "after a download starts" : AtShareOfLife != null ? "inside its life" : "none";

    public static KillPlan Draw(Random random, double killShare)
    {
        if (random.NextDouble() >= killShare)
        {
            // The same number of draws either way, so the rest of the plan does not depend on the kill share.
            random.NextDouble();
            random.NextDouble();
            return None;
        }
        // Two in five at the first tracked impression (the instant a lost write shows), one in four soon after a
        // download starts (a cache entry being written), the rest at a moment inside the session's life.
        double how = random.NextDouble();
        double share = 0.05 + 0.9 * random.NextDouble();
        if (how < 0.4) return new KillPlan(null, true, false, 0, share);
        // The files are small and near: within a few milliseconds, while they are being written.
        if (how < 0.65) return new KillPlan(null, false, true, (int)(share * 60), share);
        return new KillPlan(share, false, false, 0, share);
    }

    public override string ToString() =>
        OnImpression ? "killed at its first impression"
        : OnDownload ? string.Create(CultureInfo.InvariantCulture, $"killed {DelayAfterDownloadMs} ms after its first download started")
        : AtShareOfLife is double s ? string.Create(CultureInfo.InvariantCulture, $"killed at {s:0.00} of its life")
        : "not killed";
}
