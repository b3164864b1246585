using Engine;

/// <summary>The colours of a truck: its cab and its trim (bed rails and stripes).</summary>
public readonly record struct TruckPaint(Color Cab, Color Trim)
{
    /// <summary>The player's red truck.</summary>
    public static readonly TruckPaint Player = new(new Color(0.93f, 0.22f, 0.2f), new Color(1f, 0.78f, 0.15f));

    /// <summary>The opponent's blue truck.</summary>
    public static readonly TruckPaint Opponent = new(new Color(0.2f, 0.45f, 0.95f), new Color(0.95f, 0.95f, 0.98f));
}
