namespace Quorvin.CrossPromo;

/// <summary>The filter for runs without the Android bridge: everything may be shown.</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args) => true;
}
