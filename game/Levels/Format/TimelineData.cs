/// <summary>An input timeline as its data file holds it: samples of [seconds since the start, pointer x, pointer y].</summary>
public sealed class TimelineData
{
    public required List<float[]> Samples { get; init; }
}
