using System.Numerics;
using Engine.Ui;

namespace Engine.Overlays;

/// <summary>
/// An overlay drawn as an interface tree: a screen-sized canvas that is kept out of the game's canvases, survives
/// scene loads, and is up while its object is active. Build the overlay's images, texts and buttons below it; its
/// buttons are pressed with the raw pointer, and the game never sees the touches it takes. A full-screen one takes
/// every touch; another takes the touches that land on one of its touch-catching graphics.
/// </summary>
public sealed class OverlayCanvas : Component, IOverlay
{
    private int _order;

    public int Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            // The layer keeps its overlays sorted: one that is up goes back in at its new place.
            if (!OverlayLayer.IsUp(this)) return;
            OverlayLayer.Unregister(this);
            OverlayLayer.Register(this);
        }
    }

    public bool IsFullScreen { get; set; } = true;

    public Transform? Content => IsAlive ? Transform : null;

    public bool IsUp => OverlayLayer.IsUp(this);

    public bool HitTest(Vector2 screenPoint) => IsFullScreen || UiEvents.HitTest(Transform, screenPoint) != null;

    /// <summary>Makes the root object of an overlay; it goes up at once (deactivate or destroy it to take it down).</summary>
    public static OverlayCanvas Create(string name, int order, bool fullScreen = true)
    {
        var obj = new SceneObject(name) { Layer = 5 };
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent(new UiRect());
        Canvas canvas = obj.AddComponent(new Canvas { IsOverlay = true });
        canvas.FitScreen(); // now, so children laid out before the canvas wakes see the screen's size
        return obj.AddComponent(new OverlayCanvas { _order = order, IsFullScreen = fullScreen });
    }

    protected override void OnEnable()
    {
        UiEvents.EnsureRouted();
        OverlayLayer.Register(this);
    }

    protected override void OnDisable() => OverlayLayer.Unregister(this);
}
