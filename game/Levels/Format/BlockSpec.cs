/// <summary>A barrier that ends the run of any truck that hits it.</summary>
public sealed class BlockSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required float Depth { get; init; }
}
