namespace Quorvin.CrossPromo;

/// <summary>What the ad filter judges.</summary>
public readonly record struct AdFilterArgs(string bundleId, string numericId, string advertisingIdentifier, string idfv, string name)
{
    /// <summary>The arguments for a promoted app: its identifier as bundle and numeric id, its name, no device ids.</summary>
    public static AdFilterArgs For(string internalId, string name) => new(internalId, internalId, string.Empty, string.Empty, name);
}
