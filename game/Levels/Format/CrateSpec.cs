/// <summary>A crate to pick up, worth <see cref="Count"/> crates and coins.</summary>
public sealed class CrateSpec : TrackObjectSpec
{
    public required int Count { get; init; }
}
