/*
 * Subscribes to a provider's events once, in the constructor, and appends a record for each one
 * raised from then on. Code that drives the provider through Call sets a flag for the duration of
 * the call, which lets tests tell an event raised synchronously from one raised on a later frame.
 * Tests then query the list by name, argument or order.
 */
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>Records every event of a provider in order, with its argument and whether it came inside a call to the provider.</summary>
internal sealed class ProviderEvents
{
    private readonly List<(string Name, string? Argument, bool InsideCall, int Frame)> _raised = [];
    /// <summary>
    /// True only while a Call runs; Add copies it into the record.
    /// </summary>
    private bool _inCall;

    /// <summary>
    /// The nameof keys make a recorded name equal the event's own, which is what tests compare
    /// their string literals with.
    /// </summary>
    public ProviderEvents(IAdsProvider p)
    {
        p.AdFailEvent += () => Add(nameof(p.AdFailEvent));
        p.EndOfAdEvent += () => Add(nameof(p.EndOfAdEvent));
        p.InterstitialCachedSuccessfulEvent += () => Add(nameof(p.InterstitialCachedSuccessfulEvent));
        p.InterstitialCachedFailEvent += () => Add(nameof(p.InterstitialCachedFailEvent));
        p.InterstitialDisplayEvent += a => Add(nameof(p.InterstitialDisplayEvent), a);
        p.InterstitialClickedEvent += () => Add(nameof(p.InterstitialClickedEvent));
        p.GetInterstitialRequestEvent += () => Add(nameof(p.GetInterstitialRequestEvent));
        p.VideoCachedSuccessfulEvent += () => Add(nameof(p.VideoCachedSuccessfulEvent));
        p.VideoCachedFailEvent += () => Add(nameof(p.VideoCachedFailEvent));
        p.VideoDisplayEvent += a => Add(nameof(p.VideoDisplayEvent), a);
        p.VideoSuccessEvent += () => Add(nameof(p.VideoSuccessEvent));
        p.VideoFailEvent += a => Add(nameof(p.VideoFailEvent), a);
        p.VideoCaneceledEvent += () => Add(nameof(p.VideoCaneceledEvent));
        p.VideoClickEvent += () => Add(nameof(p.VideoClickEvent));
        p.GetVideoRequestEvent += () => Add(nameof(p.GetVideoRequestEvent));
        p.BannerShowEvent += () => Add(nameof(p.BannerShowEvent));
        p.BannerHideEvent += () => Add(nameof(p.BannerHideEvent));
        p.BannerIsNotShownEvent += () => Add(nameof(p.BannerIsNotShownEvent));
        p.ClickOnBannerEvent += a => Add(nameof(p.ClickOnBannerEvent), a);
    }

    /// <summary>
    /// This is the live list, so a reference taken earlier also sees later events and a Clear.
    /// </summary>
    public IReadOnlyList<(string Name, string? Argument, bool InsideCall, int Frame)> Raised => _raised;

    public IEnumerable<string> Names => _raised.Select(static r => r.Name);

    /// <summary>
    /// The comparison is exact, and a name never raised gives 0.
    /// </summary>
    public int Count(string name) => _raised.Count(r => r.Name == name);

    /// <summary>Calls into the provider, marking events raised meanwhile as raised inside the call.</summary>
    public T Call<T>(Func<T> call)
    {
        _inCall = true;
        // The finally block lowers the flag even when the call throws, so later events are not
        // marked as inside it.
        try { return call(); }
        finally { _inCall = false; }
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result so that the flag is handled in one place.
    /// </summary>
    public void Call(Action call) => Call(() => { call(); return 0; });

    public void Clear() => _raised.Clear();

    /// <summary>
    /// The frame number is read as the event is raised, so it tells when it came, not when it was
    /// looked up.
    /// </summary>
    private void Add(string name, string? argument = null) => _raised.Add((name, argument, _inCall, Time.FrameCount));
}
