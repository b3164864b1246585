namespace Backend.Storage;

/// <summary>A page of stored records, newest first; <see cref="NextBefore"/> asks for the next page (null: none).</summary>
public sealed record ImpressionPage(IReadOnlyList<StoredImpression> Items, long? NextBefore);
