namespace Quorvin.CrossPromo;

/// <summary>A signed attribution token for a promoted app.</summary>
public interface IAdSignature
{
    string Signature { get; }
    string Nonce { get; }
    long Timestamp { get; }
    ushort CampaignId { get; }
    string PromotedAppId { get; }
    string PromotingAppId { get; }
}
