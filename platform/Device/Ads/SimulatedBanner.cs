namespace Device.Ads;

/// <summary>
/// One banner unit of a simulated SDK: loads with the inventory's fill and latency into a hidden
/// <see cref="BannerOverlay"/>, is shown and hidden, and reports loads, failures, clicks and one impression per
/// loaded banner that was seen, a frame or more after the call that caused them.
/// </summary>
public sealed class SimulatedBanner
{
    private readonly AdInventory _inventory;
    private int _generation;
    private AdSourceSettings? _source;
    private bool _impressionSent;

    public SimulatedBanner(AdInventory inventory, string adUnitId)
    {
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        AdUnitId = adUnitId ?? string.Empty;
    }

    public string AdUnitId { get; }

    /// <summary>Idle, Loading or Ready (loaded, visible or not).</summary>
    public AdUnitState State { get; private set; }

    public BannerOverlay? Overlay { get; private set; }

    public bool Visible => Overlay is { Visible: true };

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? Clicked;
    public event Action<AdImpression>? ImpressionTracked;

    /// <summary>
    /// Loads a banner (replacing a loaded one); visible banners stay visible when the new one arrives. A load in
    /// flight answers for a second request.
    /// </summary>
    public void Load()
    {
        CallLog.DeviceCallLog.Record("Ads", "load", "Banner " + AdUnitId);
        if (State == AdUnitState.Loading) return;
        State = AdUnitState.Loading;
        int generation = ++_generation;
        (bool filled, float seconds, AdSourceSettings source) = _inventory.DecideLoad(AdFormat.Banner);
        AdTimers.After(seconds, () =>
        {
            if (generation != _generation) return;
            if (!filled || !Engine.NetworkConnection.IsReachable)
            {
                State = AdUnitState.Idle;
                string error = filled ? AdInventory.NoNetworkError : "No ad to show (no fill)";
                _inventory.Faults.Deliver(() => LoadFailed?.Invoke(error));
                return;
            }
            bool wasVisible = Visible;
            Overlay?.Remove();
            Overlay = BannerOverlay.Create(_inventory.PickCreative(), _inventory.Viewer);
            Overlay.Clicked += () => AdTimers.After(0f, () => _inventory.Faults.Deliver(() => Clicked?.Invoke()));
            _source = source;
            _impressionSent = false;
            State = AdUnitState.Ready;
            _inventory.Faults.Deliver(() => Loaded?.Invoke());
            if (wasVisible) SetVisible(true);
        });
    }

    /// <summary>Shows or hides the loaded banner; does nothing without one.</summary>
    public void SetVisible(bool visible)
    {
        if (Overlay == null || State != AdUnitState.Ready) return;
        Overlay.SetVisible(visible);
        if (!visible || _impressionSent) return;
        _impressionSent = true;
        AdImpression impression = _inventory.Impression(AdFormat.Banner, AdUnitId, string.Empty, _source ?? new AdSourceSettings());
        AdTimers.After(0f, () => _inventory.Faults.Deliver(() => ImpressionTracked?.Invoke(impression)));
    }

    /// <summary>Removes the banner and forgets any load in flight.</summary>
    public void Destroy()
    {
        _generation++;
        Overlay?.Remove();
        Overlay = null;
        State = AdUnitState.Idle;
    }
}
