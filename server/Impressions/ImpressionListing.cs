using System.Text.Json;
using System.Text.Json.Serialization;
using Backend.Storage;

namespace Backend.Impressions;

/// <summary>One page of "/impressions": the records, newest first, and the address of the next page (null: the last).</summary>
public sealed record ImpressionListing(
    [property: JsonPropertyName("items")] IReadOnlyList<ListedImpression> Items,
    [property: JsonPropertyName("next")] string? Next);

/// <summary>A stored record as listed: its id, arrival, path and the record as sent.</summary>
public sealed record ListedImpression(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("receivedAt")] DateTimeOffset ReceivedAt,
    [property: JsonPropertyName("channel")] string Channel,
    [property: JsonPropertyName("record")] JsonElement Record)
{
    public static ListedImpression From(StoredImpression stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        using JsonDocument document = JsonDocument.Parse(stored.RecordJson);
        return new ListedImpression(stored.Id, stored.ReceivedAt, stored.Channel, document.RootElement.Clone());
    }
}
