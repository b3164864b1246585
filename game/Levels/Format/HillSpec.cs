/// <summary>A hill across the track that slows the truck, less so when full.</summary>
public sealed class HillSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }

    public required float Height { get; init; }
}
