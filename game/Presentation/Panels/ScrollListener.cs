using Engine.Ui;

/// <summary>Tells its listeners when a drag begins on its object (scroll views).</summary>
public sealed class ScrollListener : Engine.Component, IBeginDragHandler
{
    public event Action? onBeginDrag;

    public void OnBeginDrag() => onBeginDrag?.Invoke();
}
