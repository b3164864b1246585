namespace Backend.Storage;

/// <summary>
/// One keyset page of stored records: newest first, ids below <see cref="Before"/> (all when null), at most
/// <see cref="Limit"/>, optionally of one app or install and tracked within [<see cref="From"/>, <see cref="To"/>).
/// </summary>
public sealed record ImpressionQuery(int Limit, long? Before = null, string? App = null, string? Install = null,
    DateTimeOffset? From = null, DateTimeOffset? To = null);
