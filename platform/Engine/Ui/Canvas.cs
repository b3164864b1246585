using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The root of an interface: its rectangle covers the logical screen and its world coordinates are screen pixels
/// (origin bottom-left). Everything below it draws over the 3D view, in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> _all = [];

    static Canvas() => EngineRuntime.RegisterReset(static () => _all.Clear());

    /// <summary>Canvases draw in ascending order; later ones are on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The game's canvases, bottom first (overlay canvases are not among them).</summary>
    public static IReadOnlyList<Canvas> All => _all;

    /// <summary>True for the canvas of an overlay: the overlay layer draws it and routes its touches.</summary>
    public bool IsOverlay { get; internal init; }

    /// <summary>Makes a full-screen canvas object.</summary>
    public static SceneObject Create(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name) { Layer = 5 };
        obj.AddComponent(new UiRect());
        Canvas canvas = obj.AddComponent(new Canvas { SortOrder = sortOrder });
        canvas.FitScreen(); // now, so children laid out before the canvas wakes see the screen's size
        return obj;
    }

    protected override void Awake() => FitScreen();

    protected override void OnEnable()
    {
        FitScreen();
        if (IsOverlay) return;
        if (!_all.Contains(this)) _all.Add(this);
        _all.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : 0);
    }

    protected override void OnDisable() => _all.Remove(this);

    internal void FitScreen()
    {
        UiRect? rect = GetComponent<UiRect>();
        if (rect == null) return;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        Transform.Position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
    }
}
