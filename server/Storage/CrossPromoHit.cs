namespace Backend.Storage;

/// <summary>One request to an impression or click target, as stored.</summary>
public sealed record CrossPromoHit(long Id, DateTimeOffset ReceivedAt, string Kind, string CreationId, string AppId,
    string Unit, string Placement, string Install)
{
    public const string Impression = "impression";
    public const string Click = "click";
}
