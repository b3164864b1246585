namespace Backend.Storage;

/// <summary>A page of stored records, newest first, with the number stored in all.</summary>
public sealed record ImpressionPage(long Total, IReadOnlyList<StoredImpression> Items);
