using System.Globalization;

namespace Device.Ads;

/// <summary>
/// One interstitial or rewarded ad unit of a simulated SDK: loads with the inventory's fill and latency, expires,
/// shows in a <see cref="FullScreenAdOverlay"/> (or fails to), and reports every step as an event a frame or more
/// after the call that caused it, on the main thread. Each vendor SDK turns these into its own callbacks.
/// </summary>
public sealed class SimulatedFullScreenAd
{
    /// <summary>Seconds between a show request and the ad on screen (or its failure).</summary>
    public const float OpenSeconds = 0.1f;

    /// <summary>Seconds between the viewer's close and the close callback.</summary>
    public const float CloseSeconds = 0.05f;

    private readonly AdInventory _inventory;
    private int _generation;
    private AdSourceSettings? _source;
    private string _placement = string.Empty;
    private bool _loadAfterClose;

    public SimulatedFullScreenAd(AdInventory inventory, AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("Banners are served by SimulatedBanner.", nameof(format));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        Format = format;
        AdUnitId = adUnitId ?? string.Empty;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public AdUnitState State { get; private set; }
    public bool IsReady => State == AdUnitState.Ready;

    /// <summary>The network withholds the reward of the video on screen even if it is watched to the end.</summary>
    public bool RewardWithheld { get; private set; }

    /// <summary>The overlay of the ad on screen, if any.</summary>
    public FullScreenAdOverlay? Overlay { get; private set; }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? Expired;
    public event Action? Opened;
    public event Action<AdImpression>? ImpressionTracked;
    public event Action? Clicked;

    /// <summary>The network granted the reward of a rewarded video.</summary>
    public event Action? Rewarded;

    /// <summary>The video played to its end (before any reward report).</summary>
    public event Action? Completed;

    public event Action? Closed;
    public event Action<string>? ShowFailed;

    /// <summary>
    /// Asks for an ad. Every request is answered: a load in flight answers for it, a loaded ad is reported loaded
    /// again, and a request made while the ad is on screen starts once it closes. False when no new load started.
    /// </summary>
    public bool Load()
    {
        CallLog.DeviceCallLog.Record("Ads", "load", Format + " " + AdUnitId);
        switch (State)
        {
            case AdUnitState.Loading:
                return false;
            case AdUnitState.Ready:
                int ready = _generation;
                AdTimers.After(0f, () =>
                {
                    if (ready == _generation && State == AdUnitState.Ready) _inventory.Faults.Deliver(() => Loaded?.Invoke());
                });
                return false;
            case AdUnitState.Showing:
                _loadAfterClose = true;
                return false;
        }
        State = AdUnitState.Loading;
        int generation = ++_generation;
        (bool filled, float seconds, AdSourceSettings source) = _inventory.DecideLoad(Format);
        AdTimers.After(seconds, () =>
        {
            if (generation != _generation || State != AdUnitState.Loading) return;
            // The network is asked at the end of the load: one lost meanwhile fails it too.
            if (!filled || !Engine.NetworkConnection.IsReachable)
            {
                State = AdUnitState.Idle;
                string error = filled ? AdInventory.NoNetworkError : "No ad to show (no fill)";
                _inventory.Faults.Deliver(() => LoadFailed?.Invoke(error));
                return;
            }
            State = AdUnitState.Ready;
            _source = source;
            _inventory.Faults.Deliver(() => Loaded?.Invoke());
            ScheduleExpiry(generation);
        });
        return true;
    }

    private void ScheduleExpiry(int generation)
    {
        float seconds = _inventory.For(Format).ExpirySeconds;
        if (seconds <= 0f) return;
        AdTimers.After(seconds, () =>
        {
            if (generation != _generation || State != AdUnitState.Ready) return;
            State = AdUnitState.Idle;
            _generation++;
            _inventory.Faults.Deliver(() => Expired?.Invoke());
        });
    }

    /// <summary>Shows the loaded ad; false (and nothing happens) when none is ready.</summary>
    public bool Show(string placement)
    {
        if (State != AdUnitState.Ready) return false;
        State = AdUnitState.Showing;
        _placement = placement ?? string.Empty;
        int generation = ++_generation;
        bool fails = _inventory.DecideShowFails(Format);
        AdTimers.After(OpenSeconds, () =>
        {
            if (generation != _generation) return;
            if (fails)
            {
                State = AdUnitState.Idle;
                _inventory.Faults.Deliver(() => ShowFailed?.Invoke("The ad failed to play"));
                LoadIfAskedMeanwhile();
                return;
            }
            Open();
        });
        return true;
    }

    private void LoadIfAskedMeanwhile()
    {
        if (!_loadAfterClose) return;
        _loadAfterClose = false;
        Load();
    }

    private void Open()
    {
        FullScreenAdOverlay overlay = FullScreenAdOverlay.Open(Format, _inventory.PickCreative(), _inventory.For(Format), _inventory.Viewer);
        Overlay = overlay;
        bool withheld = Format == AdFormat.Rewarded && _inventory.DecideRewardWithheld();
        RewardWithheld = withheld;
        overlay.Clicked += () => AdTimers.After(0f, () => _inventory.Faults.Deliver(() => Clicked?.Invoke()));
        overlay.VideoCompleted += () =>
        {
            AdTimers.After(0f, () => _inventory.Faults.Deliver(() => Completed?.Invoke()));
            int show = _generation;
            if (!withheld) AdTimers.After(_inventory.For(Format).RewardDelaySeconds, () => _inventory.Faults.Deliver(() =>
            {
                // What the app was paid, for a soak to hold the game to: one line per delivery, the show's number as detail.
                CallLog.DeviceCallLog.Record("Ads", "reward", string.Create(CultureInfo.InvariantCulture, $"{AdUnitId} #{show}"));
                Rewarded?.Invoke();
            }));
        };
        overlay.Closed += _ =>
        {
            Overlay = null;
            State = AdUnitState.Idle;
            AdTimers.After(CloseSeconds, () =>
            {
                _inventory.Faults.Deliver(() => Closed?.Invoke());
                LoadIfAskedMeanwhile();
            });
        };
        _inventory.Faults.Deliver(() => Opened?.Invoke());
        AdImpression impression = _inventory.Impression(Format, AdUnitId, _placement, _source ?? new AdSourceSettings());
        _inventory.Faults.Deliver(() => ImpressionTracked?.Invoke(impression));
    }
}
