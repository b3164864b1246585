namespace Backend.CrossPromo;

/// <summary>One request to an impression or click target, as stored.</summary>
public sealed record CrossPromoHit(long Id, DateTimeOffset ReceivedAt, string Kind, string CreationId, string AppId);
