/*
 * Pins down how Services compares dotted version strings: number by number, with missing or
 * unreadable parts as zero, and with equal versions not counting as newer.
 */
namespace Game.Tests.Flow.Services;

public sealed class ReviewModeTests
{
    /// <summary>
    /// For store "1.9" and app "1.10" the second parts compare as 9 and 10, so the app is newer;
    /// compared as text, "1.10" would come first.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.1", true)]
    [InlineData("1.2.1", "1.2", false)]
    [InlineData("1.3", "1.2.9", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0", "1.99.99", false)]
    [InlineData("", "1.0.0", true)]
    [InlineData("", "0", false)]
    [InlineData("1.x.5", "1.0.6", true)]
    [InlineData("1.2", "1.beta", false)]
    [InlineData("1.1", "1.2-rc", false)]
    [InlineData("1.2", "1.2-rc", false)]
    [InlineData("1.0", "1.0.99999999999", true)]
    public void Is_on_when_the_build_is_newer_than_the_store_one(string store, string app, bool expected) =>
        Assert.Equal(expected, global::Services.IsNewer(app, store));

    [Fact]
    public void Reads_parts_that_are_not_numbers_as_zero()
    {
        int[] numbers = new int[5];
        global::Services.GetVersionNumbers(["7", "x", "", "-2", "3b"], numbers);
        Assert.Equal([7, 0, 0, -2, 0], numbers);
    }
}
