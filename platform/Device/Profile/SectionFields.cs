using System.Globalization;

namespace Device.Profile;

/// <summary>
/// The checks a section's settings run on their values, each failure a <see cref="DeviceProfileException"/> naming
/// the file and the field's whole path ("sections.ads.interstitial.networks[1].weight").
/// </summary>
public sealed class SectionFields
{
    /// <summary>Longest delay or duration a section may give: a day. Beyond it a timer's sum stops being a time.</summary>
    public const double MaxSeconds = 86_400;

    private readonly string _file;
    private readonly string _path;

    internal SectionFields(string file, string path)
    {
        _file = file;
        _path = path;
    }

    /// <summary>Seconds from 0 to <see cref="MaxSeconds"/>; with <paramref name="negativeMeansNever"/>, any negative down to -<see cref="MaxSeconds"/> too.</summary>
    public void Seconds(double value, string field, bool negativeMeansNever = false) =>
        Range(value, field, negativeMeansNever ? -MaxSeconds : 0, MaxSeconds);

    /// <summary>A chance from 0 to 1.</summary>
    public void Chance(double value, string field) => Range(value, field, 0, 1);

    public void Range(double value, string field, double min, double max)
    {
        if (double.IsFinite(value) && value >= min && value <= max) return;
        throw Fail(field, string.Create(CultureInfo.InvariantCulture, $"must be a number from {min} to {max}, not {value}."));
    }

    public void Text(string? value, string field)
    {
        if (value == null) throw Fail(field, "must be a text, not null.");
    }

    /// <summary>A list (not null) without null entries; each entry is then checked itself when it can be.</summary>
    public void List<T>(IReadOnlyList<T?>? list, string field) where T : class
    {
        if (list == null) throw Fail(field, "must be a list, not null.");
        for (int i = 0; i < list.Count; i++)
        {
            string entry = string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]");
            if (list[i] is not { } value) throw Fail(entry, "must not be null.");
            if (value is ICheckedSection section) section.Check(Child(entry));
        }
    }

    /// <summary>A map (not null) whose values are not null.</summary>
    public void Values<T>(IReadOnlyDictionary<string, T>? map, string field)
    {
        if (map == null) throw Fail(field, "must be an object, not null.");
        foreach ((string key, T value) in map)
            if (value is null) throw Fail(field + "." + key, "must not be null.");
    }

    /// <summary>An object that may be absent (null), checked when present.</summary>
    public void Optional(ICheckedSection? value, string field) => value?.Check(Child(field));

    /// <summary>An object that must be there, checked.</summary>
    public void Required(ICheckedSection? value, string field)
    {
        if (value == null) throw Fail(field, "must be an object, not null.");
        value.Check(Child(field));
    }

    private SectionFields Child(string field) => new(_file, _path + "." + field);

    private DeviceProfileException Fail(string field, string problem) => new(_file, _path + "." + field, problem);
}
