using Engine;
using System.Globalization;
using Engine.Ui;

/// <summary>The failed panel's line of how far the player got ("62 % COMPLETE") and its bar, set as the panel shows.</summary>
public sealed class FailedSummary : Component
{
    public Panel panel = null!;
    /// <summary>Where the track's start and finish lie along Z.</summary>
    public float startZ;
    public float finishZ;
    public UiText label = null!;
    public UiImage? bar;

    private bool _wasShown;

    /// <summary>The share of the track the player's truck covered, in whole percent (0 to 100).</summary>
    public int Percent
    {
        get
        {
            Vehicle? truck = PlayerTruck();
            if (truck == null || finishZ <= startZ) return 0;
            float z = truck.Transform.Position.Z;
            return (int)Math.Clamp(MathF.Floor(100f * (z - startZ) / (finishZ - startZ)), 0f, 100f);
        }
    }

    private static Vehicle? PlayerTruck()
    {
        if (Manager.Instance?.vehicleChanger is { } changer) return changer.Current;
        foreach (Vehicle v in SceneObject.FindObjectsOfType<Vehicle>())
            if (v.player) return v;
        return null;
    }

    protected override void Update()
    {
        bool shown = panel.Active;
        if (shown && !_wasShown)
        {
            int percent = Percent;
            label.Text = string.Format(CultureInfo.CurrentCulture, GameTexts.Get(GameTexts.Complete), percent);
            if (bar != null) bar.FillAmount = percent / 100f;
        }
        _wasShown = shown;
    }
}
