using System.Collections;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Ends a full-screen ad whose close report never came. A full-screen ad keeps the app paused while it is up; once
/// the app is back in front with nothing before it, an ad the provider still counts on screen a while later was
/// closed without a word from the SDK, and waiting for that word would hold its verdict (and a paid reward) for ever.
/// </summary>
internal sealed class LostCloseWatch
{
    /// <summary>Seconds of real time a close report may trail the app's return to the front.</summary>
    public const float Seconds = 2f;

    private readonly string _what;
    private int _shows;

    public LostCloseWatch(string what) => _what = what;

    /// <summary>An ad of this kind starts showing.</summary>
    public void Shown() => _shows++;

    /// <summary>
    /// A routine for the app's return to the front: after <see cref="Seconds"/>, if the same ad is still counted on
    /// screen (<paramref name="onScreen"/>) and nothing holds the app paused, runs <paramref name="close"/> as the
    /// SDK's close report would.
    /// </summary>
    public IEnumerator Watch(Func<bool> onScreen, Action close)
    {
        int show = _shows;
        yield return new WaitForSecondsRealtime(Seconds);
        if (show != _shows || !onScreen() || EngineRuntime.Paused) yield break;
        EngineLog.Warning($"{_what}: the SDK never reported the close; the app has been back in front for {Seconds} s, so it ends here");
        close();
    }
}
