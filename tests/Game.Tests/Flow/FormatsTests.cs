/*
 * Pins the texts for money and time and the mapping from level number to scene. The currency tests
 * set the thread's culture and restore it in a finally block, since the decimal separator depends
 * on it.
 */
using System.Globalization;

namespace Game.Tests.Flow;

public sealed class FormatsTests
{
    /// <summary>
    /// Digits are cut, not rounded: 1999999 is 1.999999 million and gives 1.9M, not 2.0M. The
    /// largest long, about 9.22 times 10 to the 18th, reaches the suffix ab.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(1234567L, "1.2M")]
    [InlineData(1999999L, "1.9M")]
    [InlineData(2500000000L, "2.5B")]
    [InlineData(long.MaxValue, "9.2ab")]
    public void Currency_is_truncated_to_one_decimal_with_its_suffix(long value, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, Formats.GetCurrency(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_decimal_separator_follows_the_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,5K", Formats.GetCurrency(1500));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// There is no hour field: 3600 s is 60 minutes and shows as 60:00.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(75, "1:15")]
    [InlineData(3600, "60:00")]
    public void Time_counts_whole_minutes_without_wrapping(int seconds, string expected) =>
        Assert.Equal(expected, Formats.GetTime(seconds));

    /// <summary>
    /// Level 10 wraps to scene 1 and level 30, three cycles of nine plus 3, to scene 3. Level 0
    /// stays 0, the start scene.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(10, 1)]
    [InlineData(30, 3)]
    [InlineData(0, 0)]
    public void Levels_play_the_nine_scenes_in_a_cycle(int level, int scene) => Assert.Equal(scene, LevelCycle.SceneOf(level));
}
