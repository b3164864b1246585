using System.Globalization;

/// <summary>Number and time texts for display.</summary>
public static class Formats
{
    public const string N0 = "N0";
    public const string N1 = "N1";
    public const string N2 = "N2";
    public const string D2 = "D2";
    public const string Time = "{0}:{1:00}";

    public static readonly string[] suffixes = ["", "K", "M", "B", "T", "aa", "ab"];

    /// <summary>An amount shortened to thousands, millions …, truncated to one decimal: 1500 gives "1.5K".</summary>
    public static string GetCurrency(long value)
    {
        int i = 0;
        while (i < 6 && !(value / Math.Pow(1000, i + 1) < 1)) i++;
        double x = Math.Floor(value * 10d / Math.Pow(1000, i)) / 10d;
        return x.ToString(i > 0 ? N1 : N0, CultureInfo.CurrentCulture) + suffixes[i];
    }

    /// <summary>Whole minutes and seconds: 75 gives "1:15", 3600 gives "60:00".</summary>
    public static string GetTime(int seconds) =>
        string.Format(CultureInfo.CurrentCulture, Time, seconds / 60, seconds % 60);
}
