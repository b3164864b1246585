/// <summary>A wall across <see cref="Width"/> metres that only a full truck breaks; of glass when <see cref="Glass"/>.</summary>
public sealed class WallSpec : TrackObjectSpec
{
    public required float Width { get; init; }

    public required bool Glass { get; init; }
}
