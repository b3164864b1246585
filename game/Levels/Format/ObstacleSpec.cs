/// <summary>A low bridge that stops a truck whose load meets the condition (for example three crates or more).</summary>
public sealed class ObstacleSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required ComparisonType Condition { get; init; }

    public required int Value { get; init; }
}
