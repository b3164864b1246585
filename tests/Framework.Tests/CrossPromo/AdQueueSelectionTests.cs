using Framework.Tests.Support;
using Quorvin.CrossPromo;

namespace Framework.Tests.CrossPromo;

/// <summary>Which entry a placement's queue offers, as files arrive and impressions move it on.</summary>
[Collection("Engine")]
public sealed class AdQueueSelectionTests
{
    [Fact]
    public void Entries_passed_over_as_not_ready_are_served_first_once_ready_and_the_position_wraps()
    {
        using var log = new LogCapture();
        var queue = new AdQueue(new CrossPromoService()) { placementId = "default" };
        for (int i = 0; i < 4; i++)
            queue.queue.Add(new AdData { internalIdentifier = "com.vantrel.app" + i, remoteContentAssetUrl = "http://h/" + i + ".mp4" });

        Assert.Null(queue.GetNextReadyQueueElement(false, true));
        Assert.Empty(queue.notReadyElements); // nothing was ready: nothing recorded

        Ready(queue, 2);
        Assert.Same(queue.queue[2], queue.GetNextReadyQueueElement(false, true));
        Assert.Equal([0, 1], queue.notReadyElements);
        Assert.Same(queue.queue[2], queue.GetNextReadyQueueElement(false, true)); // the same until an impression

        Ready(queue, 1);
        Assert.Same(queue.queue[1], queue.GetNextReadyQueueElement(false, true));
        Assert.Equal([0], queue.notReadyElements);

        queue.currentAdIndex = 4;
        Ready(queue, 0);
        Assert.Same(queue.queue[0], queue.GetNextReadyQueueElement(false, true)); // from the records
        Assert.Equal(0, queue.currentAdIndex); // past the end: wrapped
        Assert.Empty(queue.notReadyElements);
        queue.Advance();
        Assert.Same(queue.queue[1], queue.GetNextReadyQueueElement(false, true));

        // A selection that requires the page template finds none: these entries have no host address.
        Assert.Null(queue.GetNextReadyQueueElement(true, true));
    }

    private static void Ready(AdQueue queue, int position) => queue.queue[position].localContentAssetUrl = "/cache/" + position + ".mp4";
}
