/// <summary>A fail zone: whoever drives into it loses.</summary>
public abstract class FailZoneSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Length { get; init; }
}
