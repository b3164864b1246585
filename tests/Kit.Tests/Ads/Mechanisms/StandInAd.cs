/*
 * Implements the cross-promotion ad contract with no view behind it: Show records itself and
 * raises Shown at once, while Hidden, ShowFailed and Clicked wait for the test to call Close, Fail
 * or Click.
 */
using Quorvin.CrossPromo;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>A cross-promotion ad the test drives: it records its calls and raises its events on demand.</summary>
internal sealed class StandInAd(AdUnit unit, int number) : IAd
{
    public AdUnit Unit { get; } = unit;
    public int Number { get; } = number;
    public bool GrantReward { get; set; }
    public List<string> Calls { get; } = [];

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public void Show()
    {
        Calls.Add("Show");
        Shown?.Invoke();
    }

    public void Click() => Clicked?.Invoke();
    public void Hide() => Calls.Add("Hide");
    public void Destroy() => Calls.Add("Destroy");
    public void Impress() { }

    public void Close(bool reward)
    {
        // Set before Hidden is raised, so a listener that reads the reward on closing gets this
        // call's value.
        GrantReward = reward;
        Hidden?.Invoke();
    }

    public void Fail() => ShowFailed?.Invoke();
}
