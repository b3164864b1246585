/// <summary>A brake platform whose barriers at its far end step aside only for a full truck.</summary>
public sealed class PlatformSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }
}
