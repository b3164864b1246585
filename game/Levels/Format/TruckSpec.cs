/// <summary>Where a truck starts and how it is set up.</summary>
public sealed class TruckSpec
{
    /// <summary>Starting lane (world X) at Z = 0.</summary>
    public required float X { get; init; }

    /// <summary>Top speed with an empty load bed, km/h.</summary>
    public required float MaxSpeed { get; init; }

    /// <summary>Crates on board at the start.</summary>
    public required int CratesCount { get; init; }

    /// <summary>Body colour, "#RRGGBB".</summary>
    public required string Color { get; init; }
}
