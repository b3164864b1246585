namespace Backend.Storage;

/// <summary>A checked impression record on its way into the store, with the columns read out of it.</summary>
/// <param name="Channel">The path it came by: "mopub" or "ironsource".</param>
/// <param name="Json">The record as received.</param>
/// <param name="RevenueNanos">Revenue in billionths of <paramref name="Currency"/>, exact in sums; null when the record has none.</param>
/// <param name="EventTime">When the game tracked it ("event_timestamp").</param>
/// <param name="ContentKey">Equal for every resend of one record, whatever its upload time or number spelling.</param>
/// <param name="AppId">The app that showed the ad.</param>
/// <param name="InstallId">The install that showed it.</param>
/// <param name="Mediation">The mediation SDK that served it.</param>
/// <param name="Network">The ad network that filled it.</param>
/// <param name="Currency">The currency of the revenue.</param>
public sealed record NewImpression(
    string Channel,
    string Json,
    string AppId,
    string InstallId,
    string Mediation,
    string Network,
    long? RevenueNanos,
    string Currency,
    DateTimeOffset EventTime,
    string ContentKey);
