/// <summary>A button that changes the level by <see cref="delta"/> (next level, retry).</summary>
public sealed class LevelButton : BaseObject
{
    public int delta;

    protected override void Awake()
    {
        if (Button != null) Button.Clicked += Clicked;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Clicked -= Clicked;
    }

    public void Clicked() => Manager.Instance?.ChangeLevel(delta);
}
