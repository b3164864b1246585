/*
 * Checks the order in which a priority queue releases its items when priorities tie or change, and
 * that an empty queue throws on Dequeue.
 */
using Quorvin.CrossPromo;

namespace Framework.Tests.CrossPromo;

public sealed class StablePriorityQueueTests
{
    [Fact]
    public void The_lowest_number_leaves_first_and_equal_numbers_leave_in_first_enqueue_order_even_after_a_change()
    {
        var queue = new StablePriorityQueue<string>();
        foreach (string name in new[] { "a", "b", "c", "d", "e" }) queue.Enqueue(name, 2);
        // Although d reaches priority 1 before b, b leaves first because it was enqueued first.
        // Likewise c, moved to 3 and back to 2, keeps its place behind a.
        queue.UpdatePriority("d", 1);
        queue.UpdatePriority("b", 1);
        queue.UpdatePriority("e", 0.5f);
        queue.UpdatePriority("c", 3);
        queue.UpdatePriority("c", 2);

        Assert.True(queue.Contains("c"));
        Assert.Equal(5, queue.Count);
        Assert.Equal(["e", "b", "d", "a", "c"], Enumerable.Range(0, 5).Select(_ => queue.Dequeue()));
        Assert.False(queue.Contains("c"));
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }
}
