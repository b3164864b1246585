namespace Quorvin.CrossPromo;

/// <summary>Reports an impression; targets are asked highest <see cref="Priority"/> first until one succeeds.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when the impression was reported.</summary>
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}
