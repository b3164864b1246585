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

    /// <summary>Raised for every click of any button (the game's click sound listens here).</summary>
    public static event Action<UiButton>? AnyClicked;

    static UiButton() => EngineRuntime.RegisterReset(static () => AnyClicked = null);

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    /// <summary>Clicks the button from code (as a tap would).</summary>
    public void Click()
    {
        if (!Interactable || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        Clicked?.Invoke();
        AnyClicked?.Invoke(this);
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
