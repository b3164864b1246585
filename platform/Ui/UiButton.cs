namespace Engine.Ui;

/// <summary>
/// A button: pressed when a touch goes down on its rectangle (being the topmost catcher there), clicked when
/// the touch is released over it.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>True between press and release.</summary>
    public bool IsPressed { get; internal set; }

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    /// <summary>Clicks the button from code (as a tap would).</summary>
    public void Click()
    {
        if (!Interactable || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        Clicked?.Invoke();
    }

    internal void RaisePressed()
    {
        IsPressed = true;
        Pressed?.Invoke();
    }

    internal void RaiseReleased(bool over)
    {
        IsPressed = false;
        Released?.Invoke();
        if (over) Click();
    }
}
