namespace Engine.Ui;

/// <summary>Something the interface draws in its rectangle; a raycast target also catches touches.</summary>
public abstract class Graphic : Component
{
    static Graphic() => UiEvents.EnsureRouted();

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a touch on this graphic is caught by it (and reaches its buttons).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>False for graphics that only catch touches and draw nothing.</summary>
    public virtual bool Draws => true;

    /// <summary>The rectangle on the same object (a graphic needs one to draw or be touched).</summary>
    public UiRect? Rect => SceneObject.GetComponent<UiRect>();
}
