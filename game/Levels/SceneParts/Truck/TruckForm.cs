/// <summary>The two forms of a truck: unit 0 drives empty, unit 1 carries the crates.</summary>
public enum TruckForm
{
    /// <summary>A short four-wheeler with an open bed.</summary>
    Empty = 0,

    /// <summary>A longer six-wheeler with six crates on its bed.</summary>
    Loaded = 1,
}
