/// <summary>A row of <see cref="Count"/> coins along +Z, <see cref="Spacing"/> metres apart, one coin each.</summary>
public sealed class CoinsSpec : TrackObjectSpec
{
    public required int Count { get; init; }

    public required float Spacing { get; init; }
}
