/*
 * Awake builds a canvas of its own with one label on it. Update smooths the unscaled frame time
 * into deltaTime, fits the label to the screen height and shows the result as milliseconds and
 * frames per second. OnDestroy removes that canvas together with the component.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>A frame-time overlay in the top-left corner.</summary>
public sealed class FPS : Component
{
    public float deltaTime;
    public int Fontsize = 2;
    public Color TextColor = Color.White;

    private SceneObject? _canvas;
    private UiText? _label;
    /// <summary>
    /// Starts at -1, which no rounded frame time gives, so the first Update writes the text.
    /// </summary>
    private int _shownTenthsOfMs = -1;
    private int _shownFps = -1;

    public UiText? Label => _label;

    protected override void Awake()
    {
        _canvas = Canvas.Create("FPS", sortOrder: 1000);
        var labelObject = new SceneObject("FPS Label", _canvas.Transform) { Layer = 5 };
        labelObject.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(1f, 1f),
            Pivot = new Vector2(0f, 1f),
        });
        _label = labelObject.AddComponent(new UiText { Alignment = TextAlignment.UpperLeft });
    }

    protected override void OnDestroy() => SceneObject.Destroy(_canvas);

    protected override void Update()
    {
        // Moves a tenth of the way to the newest frame time; from 0, steady 20 ms frames read 2.0
        // ms, then 3.8 ms, so early fps figures run high.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (_label == null) return;
        UiRect? rect = _label.Rect;
        if (rect != null) rect.SizeDelta = new Vector2(0f, Screen.Height / 15f);
        // At height 1080 and Fontsize 2 this gives 72, equal to the strip height set above.
        _label.FontSize = Screen.Height * Fontsize / 30;
        _label.Color = TextColor;
        // The text is rebuilt only when what it shows changes, so a steady frame rate allocates nothing.
        int tenths = (int)MathF.Round(deltaTime * 10000f);
        int fps = deltaTime > 0f ? (int)MathF.Round(1f / deltaTime) : 0;
        if (tenths == _shownTenthsOfMs && fps == _shownFps) return;
        _shownTenthsOfMs = tenths;
        _shownFps = fps;
        _label.Text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);
    }
}
