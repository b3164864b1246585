/// <summary>A level's look: sky, ground and road colours and the props beside the track. Colours are "#RRGGBB".</summary>
public sealed class LevelTheme
{
    /// <summary>Sky at the horizon.</summary>
    public required string Sky { get; init; }

    /// <summary>Sky at the top of the view.</summary>
    public required string SkyTop { get; init; }

    public required string Ground { get; init; }

    public required string Road { get; init; }

    /// <summary>Kerbs and lane marks.</summary>
    public required string Edge { get; init; }

    public required string Water { get; init; }

    public required PropStyle Props { get; init; }

    public required string PropColor { get; init; }

    public required string PropAccent { get; init; }

    /// <summary>Fog density, 0 for none.</summary>
    public required float Fog { get; init; }
}
