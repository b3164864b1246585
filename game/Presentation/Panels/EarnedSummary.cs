using Engine;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Ui;

/// <summary>
/// The completed panel's account of the run: the coins of the pick-ups and the delivery bonus, and the balance
/// counting up from what it was before the run to what it is now (on again when a reward adds more).
/// </summary>
public sealed class EarnedSummary : Component
{
    public Panel panel = null!;
    public UiText? pickupsLabel;
    public UiText? bonusLabel;
    public UiText balanceLabel = null!;

    /// <summary>Real seconds after the panel shows before the count starts, while it slides in.</summary>
    public const float CountDelay = 0.35f;

    private CoinCounter? _counter;
    private float _shownAt = -1f;
    private int _target;
    private bool _wasShown;

    /// <summary>The balance the panel shows now (during the count, a step of it).</summary>
    public string BalanceText => balanceLabel.Text;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        Manager? manager = Manager.Instance;
        if (manager == null) return;
        bool shown = panel.Active;
        if (shown && !_wasShown) Begin(manager);
        _wasShown = shown;
        if (_counter == null) return;
        float now = Engine.Time.UnscaledTime;
        if (now - _shownAt < CountDelay) return;
        int balance = manager.coins.Value;
        if (balance != _target)
        {
            _target = balance;
            _counter.CountTo(balance, now);
        }
        if (_counter.Tick(now)) balanceLabel.Text = _counter.Text;
    }

    private void Begin(Manager manager)
    {
        int pickups = manager.PickupCoins;
        if (pickupsLabel != null) pickupsLabel.Text = Plus(pickups);
        if (bonusLabel != null) bonusLabel.Text = Plus(Manager.CompletionReward);
        int before = manager.coins.Value - pickups - Manager.CompletionReward;
        _counter ??= new CoinCounter(before);
        _counter.Set(before);
        _target = before;
        balanceLabel.Text = _counter.Text;
        _shownAt = Engine.Time.UnscaledTime;
    }

    private static string Plus(int coins) => "+" + coins.ToString(Formats.N0, CultureInfo.CurrentCulture);
}
