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
