using Engine.Ui;

/// <summary>The completed panel's "x3 coins" offer of the demo ads: a rewarded video that triples the level's coins.</summary>
public sealed class RewardButton : BaseObject
{
    /// <summary>Coins added on top of the level's own when the reward is earned (making them three times as many).</summary>
    public int extraCoins = 2 * Manager.CompletionReward;

    /// <summary>The small "no thanks" button under the offer; once the offer is used it becomes the plain NEXT in its place.</summary>
    public Engine.Ui.UiRect? next;

    private bool _asked;
    private bool _answered;

    /// <summary>True once the offer was taken (tapped).</summary>
    public bool Asked => _asked;

    /// <summary>True from the tap until the video's verdict (earned, cancelled or failed) has come.</summary>
    public bool Pending => _asked && !_answered;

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
        // The offer is used once tapped: it goes at once rather than lingering until the verdict, which comes a while
        // after the video has closed.
        SceneObject.SetActive(false);
        PromoteNext();
        demo.Rewarded(Earned, () => _answered = true);
    }

    private void PromoteNext()
    {
        if (next == null) return;
        UiRect? own = SceneObject.GetComponent<UiRect>();
        if (own != null)
        {
            next.AnchoredPosition = own.AnchoredPosition;
            next.SizeDelta = own.SizeDelta;
        }
        Engine.Ui.UiImage? image = next.SceneObject.GetComponent<Engine.Ui.UiImage>();
        if (image != null)
        {
            image.Color = Palette.Win;
            image.CornerRadius = next.SizeDelta.Y * 0.4f;
        }
        Engine.Ui.UiText? caption = next.SceneObject.GetComponentInChildren<Engine.Ui.UiText>();
        if (caption != null)
        {
            caption.Text = GameTexts.Get(GameTexts.Next);
            caption.FontSize = next.SizeDelta.Y * 0.45f;
            caption.SceneObject.GetComponent<UiRect>()!.SizeDelta = next.SizeDelta;
        }
    }

    private void Earned()
    {
        // The verdict may come after the player moved on: the coins go to the balance whatever scene is loaded.
        Manager.Pay(extraCoins);
        Engine.Hosting.RunReport.Set("demoReward", "earned");
        Engine.EngineLog.Info("RewardButton :: credited " + extraCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins");
    }
}
