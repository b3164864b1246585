using System.Numerics;

namespace Engine;

/// <summary>
/// Something the simulated device draws over the game and its interface (a privacy popup, an ad, a web view, an
/// inspector). While it is registered with <see cref="OverlayLayer"/> it is up: the window draws its content above
/// everything else, and the touches it takes never reach the game.
/// </summary>
public interface IOverlay
{
    /// <summary>Draw order among overlays: higher draws over lower and is hit first.</summary>
    int Order { get; }

    /// <summary>True when it covers the whole screen: it then takes every touch and the keys, wherever they land.</summary>
    bool IsFullScreen { get; }

    /// <summary>Whether a touch at this logical screen point (origin bottom-left) lands on it.</summary>
    bool HitTest(Vector2 screenPoint);

    /// <summary>The interface tree the window draws for it (a canvas root), or null when it draws nothing itself.</summary>
    Transform? Content { get; }
}
