namespace Quorvin.CrossPromo;

/// <summary>The shape of a native ad-event callback.</summary>
public delegate void AdAction(string adId, string eventId, string data);
