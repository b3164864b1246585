using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Routes the primary pointer to the interface each frame: a press reaches the topmost active graphic under it
/// whose transparency groups block touches, and the nearest button on it or its parents; a drag that starts there
/// tells its drag handlers.
/// </summary>
public static class UiEvents
{
    private const float DragThreshold = 10f;

    private static UiButton? _pressed;
    private static SceneObject? _pressTarget;
    private static Vector2 _pressPosition;
    private static bool _dragging;

    static UiEvents() => EngineRuntime.RegisterReset(Reset);

    /// <summary>True when the pointer went down on the interface this frame (or is held after such a press).</summary>
    public static bool PointerOverInterface { get; private set; }

    /// <summary>The graphic that caught the current press, if any.</summary>
    public static Graphic? PressedGraphic { get; private set; }

    internal static void Process()
    {
        Vector2 pos = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            PressedGraphic = HitTest(pos);
            PointerOverInterface = PressedGraphic != null;
            _pressTarget = PressedGraphic?.SceneObject;
            _pressPosition = pos;
            _dragging = false;
            _pressed = null;
            if (PressedGraphic != null)
            {
                UiButton? button = PressedGraphic.SceneObject.GetComponentInParent<UiButton>();
                if (button != null && button.Interactable && Interactable(PressedGraphic.Transform))
                {
                    _pressed = button;
                    button.RaisePressed();
                }
            }
        }
        else if (Input.GetMouseButton(0) && _pressTarget != null && !_dragging && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            if (_pressTarget.IsAlive)
                for (Transform? t = _pressTarget.Transform; t != null; t = t.Parent)
                    foreach (Component c in t.SceneObject.Components)
                        if (c is IBeginDragHandler h && c.IsActiveAndEnabled) h.OnBeginDrag();
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (_pressed != null && _pressed.IsAlive)
            {
                UiRect? rect = _pressed.SceneObject.GetComponent<UiRect>();
                bool over = _pressed.SceneObject.ActiveInHierarchy && (rect == null || rect.Contains(pos) || HitTestBelongsTo(pos, _pressed));
                _pressed.RaiseReleased(over);
            }
            _pressed = null;
            _pressTarget = null;
            PressedGraphic = null;
            PointerOverInterface = false;
        }
    }

    private static bool HitTestBelongsTo(Vector2 pos, UiButton button)
    {
        Graphic? g = HitTest(pos);
        return g != null && g.SceneObject.GetComponentInParent<UiButton>() == button;
    }

    private static bool Interactable(Transform t)
    {
        TransparencyGroup.CatchesTouches(t, out bool interactable);
        return interactable;
    }

    /// <summary>The topmost touch-catching graphic at a screen point, or null.</summary>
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

    private static Graphic? HitTest(Transform t, Vector2 p)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        // Children draw over their parent, later siblings over earlier ones.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            Graphic? g = HitTest(t.GetChild(i), p);
            if (g != null) return g;
        }
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            UiRect? rect = g.Rect;
            if (rect == null || !rect.Contains(p)) continue;
            if (!TransparencyGroup.CatchesTouches(t, out _)) continue;
            return g;
        }
        return null;
    }

    private static void Reset()
    {
        _pressed = null;
        _pressTarget = null;
        PressedGraphic = null;
        PointerOverInterface = false;
        _dragging = false;
    }
}
