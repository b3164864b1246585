using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Serves the host's rewarded-video requests from the ads provider and passes its events on.</summary>
public class RewardedMechanism : Component
{
    public const string ObjectName = "RewardedMechanism";

    private IAdsProvider? adsProvider;

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    /// <summary>Takes the provider once; a second one is ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider != null || value == null) return;
            adsProvider = value;
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCaneceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public void Initialize() { }

    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();
}
