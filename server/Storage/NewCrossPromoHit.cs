namespace Backend.Storage;

/// <summary>One request to a cross-promotion target on its way into the store.</summary>
/// <param name="Kind"><see cref="CrossPromoHit.Impression"/> or <see cref="CrossPromoHit.Click"/>.</param>
/// <param name="AppId">The promoted app.</param>
/// <param name="Install">The install that showed it, when the request says; "" otherwise.</param>
/// <param name="Source">Who sent it, for the retry guard: the install, or the client's address when there is none.</param>
/// <param name="CreationId">The creative that was shown or clicked.</param>
/// <param name="Unit">The ad unit it was shown in.</param>
/// <param name="Placement">The placement it was shown at.</param>
public sealed record NewCrossPromoHit(string Kind, string CreationId, string AppId, string Unit, string Placement,
    string Install, string Source);
