/// <summary>A button that changes the level by <see cref="delta"/> (next level, retry).</summary>
public sealed class LevelButton : BaseObject
{
    public int delta;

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
        // With the demo ads on, moving on from a completed level shows an interstitial first.
        if (delta > 0 && DemoAds.Instance is { } demo)
        {
            int change = delta;
            demo.InterstitialThen(() => Manager.Instance?.ChangeLevel(change));
            return;
        }
        Manager.Instance?.ChangeLevel(delta);
    }
}
