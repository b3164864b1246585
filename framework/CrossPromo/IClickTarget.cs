namespace Quorvin.CrossPromo;

/// <summary>Carries out a click; targets are asked highest <see cref="Priority"/> first until one succeeds.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when the click was carried out.</summary>
    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}
