/// <summary>One level as its data file holds it: the look, the trucks and the track objects along +Z.</summary>
public sealed class LevelData
{
    /// <summary>The level's title, for people reading the file.</summary>
    public required string Name { get; init; }

    public required LevelTheme Theme { get; init; }

    /// <summary>Distance of the finish line from the start, in metres along +Z.</summary>
    public required float Length { get; init; }

    public required TruckSpec Player { get; init; }

    public required TruckSpec Opponent { get; init; }

    public required List<TrackObjectSpec> Objects { get; init; }
}
