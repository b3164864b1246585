using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>
/// The race at a glance: a bar from start to finish with a dot for each truck (the player's and the rival's, in
/// their paint), and a badge with the player's place. The place is the finish order once a truck has crossed, and
/// who is further down the track before.
/// </summary>
public sealed class RaceProgress : Component
{
    public const string First = "1ST";
    public const string Second = "2ND";

    public VehicleChanger player = null!;
    public Vehicle? opponent;
    public float finishZ = 300f;
    public UiRect? bar;
    public UiRect? playerDot;
    public UiRect? opponentDot;
    public UiText? badge;
    public UiImage? badgeBack;

    public static readonly Color Ahead = new(0.2f, 0.75f, 0.3f, 0.9f);
    public static readonly Color Behind = new(0.9f, 0.3f, 0.25f, 0.9f);

    /// <summary>The player's place: 1 or 2 (1 without a rival).</summary>
    public int Place { get; private set; } = 1;

    protected override void LateUpdate()
    {
        // Once the run is over the result panels speak; the bar steps aside for them.
        if (Manager.Instance is { Outcome: not RunOutcome.None })
        {
            if (bar != null && bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
            if (badgeBack != null && badgeBack.SceneObject.ActiveSelf) badgeBack.SceneObject.SetActive(false);
        }
        Vehicle truck = player.Current;
        Place = PlaceOf(truck, opponent);
        Put(playerDot, truck);
        if (opponent != null) Put(opponentDot, opponent);
        if (badge != null)
        {
            string text = Place == 1 ? First : Second;
            if (!ReferenceEquals(badge.Text, text)) badge.Text = text;
        }
        if (badgeBack != null) badgeBack.Color = Place == 1 ? Ahead : Behind;
    }

    private static int PlaceOf(Vehicle truck, Vehicle? rival)
    {
        if (rival == null) return 1;
        if (truck.FinishPlace > 0) return truck.FinishPlace;
        if (rival.FinishPlace > 0) return 2;
        // Side by side (as at the start) counts as ahead: the rival has to pass to lead.
        return truck.Transform.Position.Z + 1f >= rival.Transform.Position.Z ? 1 : 2;
    }

    private void Put(UiRect? dot, Vehicle truck)
    {
        if (dot == null || bar == null) return;
        float k = Mathf.Clamp01(truck.Transform.Position.Z / MathF.Max(1f, finishZ));
        Vector2 p = dot.AnchoredPosition;
        float x = (k - 0.5f) * bar.SizeDelta.X;
        if (MathF.Abs(p.X - x) > 0.01f) dot.AnchoredPosition = new Vector2(x, p.Y);
    }
}
