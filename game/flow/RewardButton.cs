/// <summary>The completed panel's "x3 coins" offer of the demo ads: a rewarded video that triples the level's coins.</summary>
public sealed class RewardButton : BaseObject
{
    /// <summary>Coins added on top of the level's own when the reward is earned (making them three times as many).</summary>
    public int extraCoins = 2 * Manager.CompletionReward;

    private bool _asked;

    protected override void Awake()
    {
        if (Button != null) Button.Clicked += Clicked;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Clicked -= Clicked;
    }

    public void Clicked()
    {
        if (_asked || DemoAds.Instance is not { } demo) return;
        _asked = true;
        demo.Rewarded(Earned, () => SceneObject.SetActive(false));
    }

    private void Earned()
    {
        Manager.Instance?.ChangeCoins(extraCoins);
        Engine.Hosting.RunReport.Set("demoReward", "earned");
    }
}
