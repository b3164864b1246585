namespace Backend.Storage;

/// <summary>The days (UTC, both ends included; null: open) and the app (null: all) figures are asked for.</summary>
public sealed record FigureQuery(DateOnly? From = null, DateOnly? To = null, string? App = null)
{
    public static readonly FigureQuery All = new();
}
