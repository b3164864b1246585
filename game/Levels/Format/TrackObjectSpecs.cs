using System.Text.Json.Serialization;

/// <summary>An object on the track; the "type" field says which kind. Positions are world X and Z in metres.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(CrateSpec), "crate")]
[JsonDerivedType(typeof(PlacementSpec), "placement")]
[JsonDerivedType(typeof(CoinsSpec), "coins")]
[JsonDerivedType(typeof(PlatformSpec), "platform")]
[JsonDerivedType(typeof(WallSpec), "wall")]
[JsonDerivedType(typeof(ObstacleSpec), "obstacle")]
[JsonDerivedType(typeof(BlockSpec), "block")]
[JsonDerivedType(typeof(HillSpec), "hill")]
[JsonDerivedType(typeof(WaterSpec), "water")]
[JsonDerivedType(typeof(GapSpec), "gap")]
public abstract class TrackObjectSpec
{
    public required float X { get; init; }

    public required float Z { get; init; }
}

/// <summary>A crate to pick up, worth <see cref="Count"/> crates and coins.</summary>
public sealed class CrateSpec : TrackObjectSpec
{
    public required int Count { get; init; }
}

/// <summary>A drop-off spot that takes up to <see cref="Count"/> crates and pays as many coins.</summary>
public sealed class PlacementSpec : TrackObjectSpec
{
    public required int Count { get; init; }
}

/// <summary>A row of <see cref="Count"/> coins along +Z, <see cref="Spacing"/> metres apart, one coin each.</summary>
public sealed class CoinsSpec : TrackObjectSpec
{
    public required int Count { get; init; }

    public required float Spacing { get; init; }
}

/// <summary>A brake platform whose barriers at its far end step aside only for a full truck.</summary>
public sealed class PlatformSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }
}

/// <summary>A wall across <see cref="Width"/> metres that only a full truck breaks; of glass when <see cref="Glass"/>.</summary>
public sealed class WallSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required bool Glass { get; init; }
}

/// <summary>A low bridge that stops a truck whose load meets the condition (for example three crates or more).</summary>
public sealed class ObstacleSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required ComparisonType Condition { get; init; }

    public required int Value { get; init; }
}

/// <summary>A barrier that ends the run of any truck that hits it.</summary>
public sealed class BlockSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Depth { get; init; }
}

/// <summary>A hill across the track that slows the truck, less so when full.</summary>
public sealed class HillSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }

    public required float Height { get; init; }
}

/// <summary>A fail zone: whoever drives into it loses.</summary>
public abstract class FailZoneSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }
}

/// <summary>A fail zone drawn as open water.</summary>
public sealed class WaterSpec : FailZoneSpec;

/// <summary>A fail zone drawn as a gap in the ground.</summary>
public sealed class GapSpec : FailZoneSpec;
