using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The lists behind the kit's static events: <c>KTSDK</c>'s public events add to and remove from these, and its
/// parts (the banner) listen here, so they hear the host's events without knowing the kit's entry point.
/// </summary>
internal static class KitEvents
{
    internal static Action? InitializationStart;
    internal static Action? InterstitialDisplay;
    internal static Action? InterstitialClick;
    internal static Action? InterstitialClose;
    internal static Action? InterstitialFail;
    internal static Action? VideoDisplay;
    internal static Action? VideoClick;
    internal static Action? VideoSuccess;
    internal static Action? VideoCancel;
    internal static Action? VideoFail;
    internal static Action? BannerDisplay;
    internal static Action? BackFromBackground;
    internal static Action? FbInitComplete;

    static KitEvents() => EngineRuntime.RegisterReset(static () =>
    {
        InitializationStart = null;
        InterstitialDisplay = InterstitialClick = InterstitialClose = InterstitialFail = null;
        VideoDisplay = VideoClick = VideoSuccess = VideoCancel = VideoFail = null;
        BannerDisplay = BackFromBackground = FbInitComplete = null;
    });

    /// <summary>Adds a listener by replacing the list atomically, as an event does.</summary>
    internal static void Add(ref Action? list, Action? listener) => Replace(ref list, listener, add: true);

    /// <summary>Removes a listener by replacing the list atomically, as an event does.</summary>
    internal static void Remove(ref Action? list, Action? listener) => Replace(ref list, listener, add: false);

    private static void Replace(ref Action? list, Action? listener, bool add)
    {
        Action? seen = list;
        while (true)
        {
            Action? before = seen;
            var after = (Action?)(add ? Delegate.Combine(before, listener) : Delegate.Remove(before, listener));
            seen = Interlocked.CompareExchange(ref list, after, before);
            if (ReferenceEquals(seen, before)) return;
        }
    }
}
