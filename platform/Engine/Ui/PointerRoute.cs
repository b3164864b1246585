using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// One press's way through an interface: the graphic and button it went down on, the drag it became, and the
/// release. The game's canvases and the overlays each have their own, fed with their own view of the pointer.
/// </summary>
internal sealed class PointerRoute
{
    private const float DragThreshold = 10f;

    private UiButton? _pressed;
    private SceneObject? _pressTarget;
    private Vector2 _pressPosition;
    private bool _dragging;

    public Graphic? PressedGraphic { get; private set; }

    /// <summary>Starts a press on a graphic found by the caller's hit test (null: it landed on nothing).</summary>
    public void Press(Graphic? hit, Vector2 position)
    {
        PressedGraphic = hit;
        _pressTarget = hit?.SceneObject;
        _pressPosition = position;
        _dragging = false;
        _pressed = null;
        if (hit == null) return;
        UiButton? button = hit.SceneObject.GetComponentInParent<UiButton>();
        if (button == null || !button.Interactable) return;
        TransparencyGroup.CatchesTouches(hit.Transform, out bool interactable);
        if (!interactable) return;
        _pressed = button;
        button.RaisePressed();
    }

    /// <summary>While the press is held: a move past the threshold starts a drag on what it went down on.</summary>
    public void Hold(Vector2 position)
    {
        if (_pressTarget == null || _dragging || Vector2.Distance(position, _pressPosition) <= DragThreshold) return;
        _dragging = true;
        if (!_pressTarget.IsAlive) return;
        for (Transform? t = _pressTarget.Transform; t != null; t = t.Parent)
            foreach (Component c in t.SceneObject.Components)
                if (c is IBeginDragHandler h && c.IsActiveAndEnabled) h.OnBeginDrag();
    }

    /// <summary>
    /// Ends the press at <paramref name="position"/>; over the pressed button (among the overlays' graphics when
    /// <paramref name="overlays"/>, else the game's) it clicks. No callback: a lambda capturing the position cost the router an allocation on every frame.
    /// </summary>
    public void Release(Vector2 position, bool overlays)
    {
        UiButton? pressed = _pressed;
        Clear();
        if (pressed != null && pressed.IsAlive) pressed.RaiseReleased(pressed.SceneObject.ActiveInHierarchy && UiEvents.OverButton(pressed, position, overlays));
    }

    /// <summary>Ends the press without a click (the pointer was taken away).</summary>
    public void Cancel()
    {
        UiButton? pressed = _pressed;
        Clear();
        if (pressed != null && pressed.IsAlive) pressed.RaiseReleased(false);
    }

    public bool HasPress => PressedGraphic != null || _pressed != null || _pressTarget != null;

    public void Clear()
    {
        _pressed = null;
        _pressTarget = null;
        PressedGraphic = null;
        _dragging = false;
    }
}
