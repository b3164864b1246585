using Backend.Impressions;

namespace Backend.Hosting;

/// <summary>The service's settings: the "Backend" section of appsettings.json, the environment and the command line.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    /// <summary>Folder of the database; the host's own default when empty.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Connection string of a PostgreSQL database shared by any number of instances (a live game); empty: the SQLite
    /// file in <see cref="DataDirectory"/>.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>Bounds of an uploaded record.</summary>
    public RecordLimits Records { get; set; } = new();

    /// <summary>Host names answered besides the loopback ones (the names a publisher's phones reach this server by).</summary>
    public IList<string> AllowedHosts { get; } = new List<string>();

    /// <summary>Uploads and target hits per second taken from one client address; 0 takes all.</summary>
    public int RateLimitPerSecond { get; set; } = 100;

    /// <summary>How many requests beyond the rate one address may send at once.</summary>
    public int RateLimitBurst { get; set; } = 200;

    /// <summary>
    /// Whether loopback clients are spared the limit: the game on the same machine, tools and a proxy in front all
    /// come from there.
    /// </summary>
    public bool RateLimitSparesLoopback { get; set; } = true;

    /// <summary>Most records the writer stores in one transaction; 1 commits each record alone.</summary>
    public int WriterBatch { get; set; } = 512;

    /// <summary>Share of ordinary requests written to the request log (0 to 1); failures and slow ones always are.</summary>
    public double RequestLogSampling { get; set; } = 0.01;

    /// <summary>How long a second hit of one creation, placement and source counts as the first one's retry.</summary>
    public TimeSpan CrossPromoRetryWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a sign-in on the dashboard lasts.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(14);
}
