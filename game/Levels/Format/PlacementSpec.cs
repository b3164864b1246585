/// <summary>A drop-off spot that takes up to <see cref="Count"/> crates and pays as many coins.</summary>
public sealed class PlacementSpec : TrackObjectSpec
{
    public required int Count { get; init; }
}
