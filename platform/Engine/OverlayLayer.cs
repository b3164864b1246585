using System.Numerics;

namespace Engine;

/// <summary>
/// The one layer of overlays above the game: which overlays are up, in what order they draw, which of them a touch
/// lands on, and whether the pointer belongs to them. A press that lands on an overlay, or that is down while a
/// full-screen overlay is up, belongs to the overlays until it is released: the game's <see cref="Input"/> sees no
/// press, hold or release of it (nor the release after the press that closed the overlay).
/// </summary>
public static class OverlayLayer
{
    private static readonly List<IOverlay> _overlays = new(8);
    private static bool _pressOwned;
    private static bool _pressEnded;

    static OverlayLayer() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The overlays that are up, bottom first (the order they draw in).</summary>
    public static IReadOnlyList<IOverlay> Overlays => _overlays;

    /// <summary>True while any full-screen overlay is up.</summary>
    public static bool IsFullScreenOverlayUp
    {
        get
        {
            for (int i = 0; i < _overlays.Count; i++)
                if (_overlays[i].IsFullScreen) return true;
            return false;
        }
    }

    /// <summary>True while the pointer belongs to the overlays: a full-screen one is up, or the current press began on one.</summary>
    public static bool OwnsPointer => _pressOwned || IsFullScreenOverlayUp;

    /// <summary>Raised when an overlay goes up or comes down.</summary>
    public static event Action? Changed;

    /// <summary>Puts an overlay up (again registering one that is up does nothing).</summary>
    public static void Register(IOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (_overlays.Contains(overlay)) return;
        // Equal orders keep the order they went up in: the later one is on top.
        int at = _overlays.Count;
        while (at > 0 && _overlays[at - 1].Order > overlay.Order) at--;
        _overlays.Insert(at, overlay);
        Changed?.Invoke();
    }

    /// <summary>Takes an overlay down; one that is not up is ignored.</summary>
    public static void Unregister(IOverlay overlay)
    {
        int i = _overlays.IndexOf(overlay);
        if (i < 0) return;
        _overlays.RemoveAt(i);
        Changed?.Invoke();
    }

    public static bool IsUp(IOverlay overlay) => _overlays.Contains(overlay);

    /// <summary>The topmost overlay that a touch at this point lands on, or null when it reaches the game.</summary>
    public static IOverlay? HitTest(Vector2 screenPoint)
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
            if (_overlays[i].HitTest(screenPoint)) return _overlays[i];
        return null;
    }

    /// <summary>Decides, once the frame's raw pointer is sampled, whether the current press belongs to the overlays.</summary>
    internal static void OnPointerSampled(bool down, bool held, bool up, Vector2 position)
    {
        // A press released by the last sample is over, and its ownership with it.
        if (_pressEnded) _pressOwned = false;
        if (down && HitTest(position) != null) _pressOwned = true;
        if ((down || held || up) && IsFullScreenOverlayUp) _pressOwned = true;
        _pressEnded = !held;
    }

    private static void Reset()
    {
        _overlays.Clear();
        _pressOwned = false;
        _pressEnded = false;
        Changed = null;
    }
}
