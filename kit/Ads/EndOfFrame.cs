using System.Collections;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Routines the providers use to raise outcomes after the call that caused them.</summary>
internal static class EndOfFrame
{
    /// <summary>Runs <paramref name="action"/> at the end of the current frame.</summary>
    public static IEnumerator Then(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }
}
