namespace Vantrel.HyperCasual;

/// <summary>
/// The rewarded videos a mediation provider has shown and not yet given a verdict, oldest first. Each video keeps
/// its own reward, so a second video shown during the first's one-second wait after its close neither cancels the
/// first's reward nor takes it: a reward the SDK reports goes to the oldest video still waiting without one.
/// </summary>
internal sealed class RewardedVerdicts
{
    private readonly List<Video> _videos = [];

    /// <summary>One video from its show to its verdict.</summary>
    internal sealed class Video
    {
        public bool Rewarded { get; set; }
        public bool Closed { get; set; }
    }

    /// <summary>A video starts showing.</summary>
    public void Shown() => _videos.Add(new Video());

    /// <summary>The SDK reports a reward.</summary>
    public void Rewarded()
    {
        foreach (Video video in _videos)
        {
            if (video.Rewarded) continue;
            video.Rewarded = true;
            return;
        }
    }

    /// <summary>The video on screen closed; its verdict follows after the wait. Null when no video was shown here.</summary>
    public Video? Closed()
    {
        foreach (Video video in _videos)
        {
            if (video.Closed) continue;
            video.Closed = true;
            return video;
        }
        return null;
    }

    /// <summary>The video on screen failed to play: it gets no verdict.</summary>
    public void Failed()
    {
        int i = _videos.FindIndex(static v => !v.Closed);
        if (i >= 0) _videos.RemoveAt(i);
    }

    /// <summary>The verdict of a closed video: whether it earned its reward. It leaves the list.</summary>
    public bool Verdict(Video video)
    {
        _videos.Remove(video);
        return video.Rewarded;
    }
}
