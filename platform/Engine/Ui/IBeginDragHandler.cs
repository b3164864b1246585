namespace Engine.Ui;

/// <summary>Implemented by components that want to know when a drag starts on their object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag();
}
