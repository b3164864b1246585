namespace Backend.Impressions;

/// <summary>The bounds an uploaded record must keep ("Backend:Records" in the settings).</summary>
public sealed class RecordLimits
{
    /// <summary>Largest body taken; a record is a few hundred bytes.</summary>
    public int MaxBytes { get; set; } = 64 * 1024;

    /// <summary>Most fields (members at any depth) in one record.</summary>
    public int MaxFields { get; set; } = 128;

    /// <summary>Longest text of any field, and of any field's name.</summary>
    public int MaxTextLength { get; set; } = 1024;

    /// <summary>Longest app id, install id, mediation and network name.</summary>
    public int MaxIdLength { get; set; } = 128;

    /// <summary>Lowest revenue of one impression (a refund is no impression).</summary>
    public decimal MinRevenue { get; set; }

    /// <summary>Highest revenue of one impression, in its currency; one impression never earns this much.</summary>
    public decimal MaxRevenue { get; set; } = 1000m;

    /// <summary>How far before its arrival a record may have been tracked: a phone keeps records while it is offline.</summary>
    public TimeSpan MaxAge { get; set; } = TimeSpan.FromDays(400);

    /// <summary>How far after its arrival a record's times may lie: a phone's clock may run ahead a little.</summary>
    public TimeSpan MaxAhead { get; set; } = TimeSpan.FromDays(2);
}
