/*
 * Checks a level's values after parsing: LevelFiles calls Check on each deserialised level, and
 * CheckSample on each timeline sample before turning it into input data. Both make a Checker that
 * carries the file name and pass values through its methods, which return silently or throw
 * LevelFormatException. The first bad value ends the check, so an author sees one fault at a time.
 * Nothing is clamped or changed.
 */
using System.Globalization;

/// <summary>
/// The ranges a level file's values must keep to, generous beside the shipped levels yet small enough that a level
/// builds in moments and its physics stays finite. A value outside names the file, the object and the field.
/// </summary>
public static class LevelRanges
{
    public const float MaxLength = 5000f;
    public const int MaxObjects = 2000;
    public const float MaxLateral = 50f;
    public const float MaxSpeed = 300f;
    public const int MaxCrates = 6;
    public const int MaxCoinsPerRow = 200;
    /// <summary>
    /// Needed beside the row limit: 2000 rows of 200 coins would pass the other checks with 400,000
    /// coins.
    /// </summary>
    public const int MaxCoinsInLevel = 5000;
    public const float MaxSize = 200f;
    public const int MaxTimelineSamples = 200_000;
    public const float MaxTimelineSeconds = 3600f;

    /// <exception cref="LevelFormatException">A value is out of its range.</exception>
    public static void Check(LevelData level, string fileName)
    {
        ArgumentNullException.ThrowIfNull(level);
        var c = new Checker(fileName);
        // Length goes first because the z range of the objects below is built from it.
        c.Range("file", "length", level.Length, 1f, MaxLength);
        CheckTheme(c, level.Theme);
        CheckTruck(c, "player", level.Player);
        CheckTruck(c, "opponent", level.Opponent);
        if (level.Objects.Count > MaxObjects)
            throw new LevelFormatException($"{fileName}: object \"file\": field \"objects\" holds {level.Objects.Count} objects, more than {MaxObjects}.");
        long coins = 0;
        for (int i = 0; i < level.Objects.Count; i++)
        {
            TrackObjectSpec? o = level.Objects[i];
            string name = $"objects[{i}]";
            // The reader's refusal of nulls covers properties, not the elements of a list, so a
            // null entry gets this far.
            if (o == null) throw new LevelFormatException($"{fileName}: object \"{name}\": the object is null.");
            c.Range(name, "x", o.X, -MaxLateral, MaxLateral);
            // Objects may lie up to MaxSize before the start or past the finish: a length of 300
            // allows z from -200 to 500.
            c.Range(name, "z", o.Z, -MaxSize, level.Length + MaxSize);
            // There is no default case, so a new kind of object has only its x and z checked until
            // it gets a case here. Water and gap share the FailZoneSpec case through their base
            // class.
            switch (o)
            {
                case CrateSpec crate: c.Range(name, "count", crate.Count, 1, MaxCrates); break;
                case PlacementSpec placement: c.Range(name, "count", placement.Count, 1, MaxCrates); break;
                case CoinsSpec row:
                    c.Range(name, "count", row.Count, 1, MaxCoinsPerRow);
                    c.Range(name, "spacing", row.Spacing, 0.1f, MaxSize);
                    coins += row.Count;
                    break;
                case PlatformSpec platform: c.Size(name, "width", platform.Width); c.Size(name, "length", platform.Length); break;
                case WallSpec wall: c.Size(name, "width", wall.Width); break;
                // The value may be 0 to 7, one past the largest crate count.
                case ObstacleSpec obstacle: c.Size(name, "width", obstacle.Width); c.Range(name, "value", obstacle.Value, 0, MaxCrates + 1); break;
                case BlockSpec block: c.Size(name, "width", block.Width); c.Size(name, "depth", block.Depth); break;
                case HillSpec hill: c.Size(name, "width", hill.Width); c.Size(name, "length", hill.Length); c.Range(name, "height", hill.Height, 0f, 50f); break;
                case FailZoneSpec zone: c.Size(name, "width", zone.Width); c.Size(name, "length", zone.Length); break;
            }
        }
        // Only coin rows add to this total; 25 rows of 200 just pass.
        if (coins > MaxCoinsInLevel)
            throw new LevelFormatException($"{fileName}: object \"file\": field \"objects\" holds {coins} coins, more than {MaxCoinsInLevel}.");
    }

    /// <exception cref="LevelFormatException">A sample is out of range.</exception>
    public static void CheckSample(string fileName, int index, float seconds, float x, float y)
    {
        var c = new Checker(fileName);
        string name = $"samples[{index}]";
        // A sample is a bare array without field names, so all three errors say "samples" and the
        // index tells which sample failed. Time order is left to ParseTimeline, which has the
        // previous sample at hand.
        c.Range(name, "samples", seconds, 0f, MaxTimelineSeconds);
        c.Range(name, "samples", x, -100_000f, 100_000f);
        c.Range(name, "samples", y, -100_000f, 100_000f);
    }

    private static void CheckTheme(Checker c, LevelTheme theme)
    {
        foreach ((string field, string value) in (ReadOnlySpan<(string, string)>)[("sky", theme.Sky), ("skyTop", theme.SkyTop), ("ground", theme.Ground),
            ("road", theme.Road), ("edge", theme.Edge), ("water", theme.Water), ("propColor", theme.PropColor), ("propAccent", theme.PropAccent)])
            c.Colour("theme", field, value);
        c.Range("theme", "fog", theme.Fog, 0f, 100_000f);
    }

    private static void CheckTruck(Checker c, string name, TruckSpec truck)
    {
        c.Range(name, "x", truck.X, -MaxLateral, MaxLateral);
        c.Range(name, "maxSpeed", truck.MaxSpeed, 1f, MaxSpeed);
        c.Range(name, "cratesCount", truck.CratesCount, 0, MaxCrates);
        c.Colour(name, "color", truck.Color);
    }

    private readonly struct Checker(string fileName)
    {
        public void Range(string objectName, string field, float value, float min, float max)
        {
            // NaN makes both comparisons false and would pass without the IsFinite test. Both
            // bounds are inclusive.
            if (!float.IsFinite(value) || value < min || value > max)
                throw Out(objectName, field, $"from {Text(min)} to {Text(max)}", Text(value));
        }

        public void Range(string objectName, string field, int value, int min, int max)
        {
            if (value < min || value > max) throw Out(objectName, field, $"from {min} to {max}", value.ToString(CultureInfo.InvariantCulture));
        }

        public void Size(string objectName, string field, float value)
        {
            // Unlike in Range, the lower bound is exclusive: 0 fails, 200 passes.
            if (!float.IsFinite(value) || value <= 0f || value > MaxSize)
                throw Out(objectName, field, $"above 0 and at most {Text(MaxSize)}", Text(value));
        }

        public void Colour(string objectName, string field, string? value)
        {
            // The length pattern comes first, so null and short texts such as "#FFF" fail before
            // any character is indexed.
            bool ok = value is { Length: 7 } && value[0] == '#' && uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);
            if (!ok) throw new LevelFormatException($"{fileName}: object \"{objectName}\": field \"{field}\" must be a colour \"#RRGGBB\", not \"{value}\".");
        }

        private LevelFormatException Out(string objectName, string field, string range, string value) =>
            new($"{fileName}: object \"{objectName}\": field \"{field}\" must be {range}, not {value}.");

        private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    }
}
