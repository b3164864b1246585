namespace Quorvin.CrossPromo;

/// <summary>One shown ad, as the impression and click targets see it.</summary>
public readonly record struct DisplayedAdInfo(
    string placementIdentifier,
    string creationId,
    string promotedAppId,
    string promotedAppName,
    string clickTrackingUrl,
    string impressionTrackingUrl,
    string promotedMediaType);
