namespace Quorvin.CrossPromo;

/// <summary>One ad of a waterfall, as the waterfall source delivers it.</summary>
public readonly record struct WaterfallEntry(
    string internalId,
    string targetPlacement,
    string hostAssetUrl,
    IReadOnlyDictionary<string, string>? contentAssetsUrl,
    string impressionUrl,
    string clickUrl,
    string displayName,
    string creationId,
    string mediaType)
{
    /// <summary>The content kind that every entry must name: the promoted video.</summary>
    public const string VideoContentKind = "video";
}
