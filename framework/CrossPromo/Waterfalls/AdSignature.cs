namespace Quorvin.CrossPromo;

/// <summary>A signature record; our sources sign nothing and hand out empty ones.</summary>
public sealed record AdSignature(string Signature, string Nonce, long Timestamp, ushort CampaignId, string PromotedAppId, string PromotingAppId) : IAdSignature
{
    public static AdSignature Empty(string promotedAppId) =>
        new(string.Empty, string.Empty, 0, 0, promotedAppId, global::Engine.AppInfo.Identifier);
}
