namespace Quorvin.CrossPromo;

/// <summary>Vetoes ads that must not be shown (for example, for apps already installed).</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}
