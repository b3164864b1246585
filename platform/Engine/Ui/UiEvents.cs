using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Routes the primary pointer to the interface each frame. The overlays come first, with the raw pointer: a press
/// on an overlay reaches its topmost graphic and button and goes no further. The game's canvases then get the
/// game's view of the pointer (<see cref="Input"/>): a press reaches the topmost active graphic under it whose
/// transparency groups block touches, and the nearest button on it or its parents; a drag that starts there tells
/// its drag handlers.
/// </summary>
public static class UiEvents
{
    private static readonly PointerRoute _overlay = new();
    private static readonly PointerRoute _game = new();

    static UiEvents()
    {
        EngineRuntime.RegisterReset(Reset);
        EngineRuntime.AddInputStage(Process);
    }

    /// <summary>Makes sure the pointer is routed each frame; every graphic calls it before it can be hit.</summary>
    internal static void EnsureRouted()
    {
        // The static constructor adds the frame stage; calling anything here runs it once.
    }

    /// <summary>True when the game's pointer went down on the game's interface this frame (or is held after such a press).</summary>
    public static bool PointerOverInterface => _game.PressedGraphic != null;

    /// <summary>The game graphic that caught the current press, if any.</summary>
    public static Graphic? PressedGraphic => _game.PressedGraphic;

    internal static void Process()
    {
        RouteOverlays();
        RouteGame();
    }

    private static void RouteOverlays()
    {
        Vector2 pos = RawInput.MousePosition;
        if (RawInput.GetMouseButtonDown(0))
        {
            Graphic? hit = null;
            IReadOnlyList<IOverlay> overlays = OverlayLayer.Overlays;
            for (int i = overlays.Count - 1; i >= 0 && hit == null; i--)
            {
                IOverlay o = overlays[i];
                Transform? content = o.Content;
                if (content != null) hit = HitTest(content, pos);
                if (hit == null && o.HitTest(pos)) break; // lands on the overlay, but on nothing that takes it
            }
            _overlay.Press(hit, pos);
        }
        else if (RawInput.GetMouseButton(0))
        {
            _overlay.Hold(pos);
        }
        if (RawInput.GetMouseButtonUp(0)) _overlay.Release(pos, overlays: true);
    }

    private static void RouteGame()
    {
        Vector2 pos = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _game.Press(HitTest(pos), pos);
        }
        else if (Input.GetMouseButton(0))
        {
            _game.Hold(pos);
        }
        else if (_game.HasPress && !Input.GetMouseButtonUp(0))
        {
            // An overlay took the pointer mid-press: the game's press ends without a click.
            _game.Cancel();
            return;
        }
        if (Input.GetMouseButtonUp(0)) _game.Release(pos, overlays: false);
    }

    /// <summary>Whether a release at <paramref name="pos"/> is over <paramref name="button"/> (it then clicks).</summary>
    internal static bool OverButton(UiButton button, Vector2 pos, bool overlays)
    {
        UiRect? rect = button.SceneObject.GetComponent<UiRect>();
        if (rect == null || rect.Contains(pos)) return true;
        Graphic? g = overlays ? HitTestOverlays(pos) : HitTest(pos);
        return g != null && g.SceneObject.GetComponentInParent<UiButton>() == button;
    }

    private static Graphic? HitTestOverlays(Vector2 pos)
    {
        IReadOnlyList<IOverlay> overlays = OverlayLayer.Overlays;
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            Transform? content = overlays[i].Content;
            Graphic? g = content != null ? HitTest(content, pos) : null;
            if (g != null) return g;
            if (overlays[i].HitTest(pos)) return null;
        }
        return null;
    }

    /// <summary>The topmost touch-catching graphic of the game's canvases at a screen point, or null.</summary>
    public static Graphic? HitTest(Vector2 screenPoint)
    {
        IReadOnlyList<Canvas> canvases = Canvas.All;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Graphic? g = HitTest(c.Transform, screenPoint);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>The topmost touch-catching graphic in one interface tree at a screen point, or null.</summary>
    public static Graphic? HitTest(Transform root, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(root);
        SceneObject obj = root.SceneObject;
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return null;
        // Children draw over their parent, later siblings over earlier ones.
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            Graphic? g = HitTest(root.GetChild(i), screenPoint);
            if (g != null) return g;
        }
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            UiRect? rect = g.Rect;
            if (rect == null || !rect.Contains(screenPoint)) continue;
            if (!TransparencyGroup.CatchesTouches(root, out _)) continue;
            return g;
        }
        return null;
    }

    private static void Reset()
    {
        _overlay.Clear();
        _game.Clear();
    }
}
