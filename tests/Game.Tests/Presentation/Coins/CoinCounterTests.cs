/*
 * Checks the number a coin counter shows while it runs towards a new total, with time passed in by
 * hand, so no engine host is needed.
 */
namespace Game.Tests.Presentation.Coins;

public sealed class CoinCounterTests
{
    [Theory]
    [InlineData(10, 40, 30)]    // one coin a step
    [InlineData(10, 13, 3)]
    [InlineData(0, 1000, 30)]   // a big change keeps the count short
    [InlineData(50, 20, 30)]    // spending counts down
    [InlineData(7, 7, 0)]
    public void A_count_starts_at_once_moves_one_step_each_interval_and_ends_on_the_target(int from, int to, int steps)
    {
        var counter = new CoinCounter(from);
        counter.CountTo(to, 5f);

        // CountTo already shows the first step, so 10 to 13 gives 11 here and 12 and 13 from Tick:
        // three values. Ticks come three to an interval, so a counter that moved on each tick
        // would not be told apart by its end value alone, but Tick's result and the count of
        // values show it.
        var shown = new List<int> { counter.Shown };
        for (float t = 5f; t < 5f + (steps + 2) * CoinCounter.StepSeconds; t += CoinCounter.StepSeconds / 3f)
            if (counter.Tick(t)) shown.Add(counter.Shown);

        Assert.Equal(to, counter.Shown);
        Assert.Equal(to.ToString(Formats.N0, System.Globalization.CultureInfo.CurrentCulture), counter.Text);
        Assert.False(counter.Counting);
        Assert.Equal(Math.Max(steps, 1), shown.Count);
        Assert.True(shown.SequenceEqual(to >= from ? shown.Order() : shown.OrderDescending()), string.Join(",", shown));
    }

    [Fact]
    public void A_change_during_a_count_continues_from_what_is_shown()
    {
        var counter = new CoinCounter(0);
        counter.CountTo(30, 0f);
        counter.Tick(10 * CoinCounter.StepSeconds + 0.001f);
        int mid = counter.Shown;

        // Ten intervals after the first step, 11 is shown. The 49 coins left, over 30 steps, make
        // about 1.6 a step, of which the whole coin shows at once: 12.
        counter.CountTo(60, 1f);

        Assert.Equal(mid + 1, counter.Shown);
        counter.Tick(100f);
        Assert.Equal(60, counter.Shown);
    }

    [Fact]
    public void Counting_frames_allocate_nothing()
    {
        var counter = new CoinCounter(0);
        counter.CountTo(30, 0f);
        // The first Tick runs before the baseline is read, which keeps first-call costs out of the
        // measurement.
        counter.Tick(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        string text = string.Empty;
        for (int i = 0; i < 60; i++)
            if (counter.Tick(i * CoinCounter.StepSeconds / 2f)) text = counter.Text;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal("30", text);
    }
}
