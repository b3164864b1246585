namespace Backend.Storage;

public static class ImpressionStoreExtensions
{
    /// <summary>Every stored record, newest first, page by page (tools and tests that judge what was stored).</summary>
    public static async Task<List<StoredImpression>> ReadAllAsync(this IImpressionStore store, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        var all = new List<StoredImpression>();
        long? before = null;
        do
        {
            ImpressionPage page = await store.ListAsync(new ImpressionQuery(5000, before), cancellationToken).ConfigureAwait(false);
            all.AddRange(page.Items);
            before = page.NextBefore;
        }
        while (before != null);
        return all;
    }
}
