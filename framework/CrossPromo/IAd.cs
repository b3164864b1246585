namespace Quorvin.CrossPromo;

/// <summary>A cross-promotion ad handed to callers; held until <see cref="Destroy"/>.</summary>
public interface IAd
{
    event Action Shown;
    event Action Hidden;
    event Action ShowFailed;
    event Action Clicked;

    void Show();

    void Click();

    void Hide();

    void Destroy();

    void Impress();
}
