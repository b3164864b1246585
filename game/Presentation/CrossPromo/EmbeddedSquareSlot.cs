using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Video;
using Quorvin.CrossPromo;

/// <summary>
/// A place on a panel that shows the cross-promotion square while the panel is up (with the demonstration ads
/// on): the promoted video plays in it, creatives rotate at the end of each video, and a tap is the square's click.
/// It asks again for a square while none is ready, and goes quiet when no video can play on this machine.
/// </summary>
public sealed class EmbeddedSquareSlot : Component
{
    public const string ObjectName = "Cross Promo Square";
    private const float RetrySeconds = 0.5f;

    private UiImage _image = null!;
    private Texture2D _texture = null!;
    private EmbeddedSquare? _square;
    private float _nextTry;
    private bool _cannotPlay;

    static EmbeddedSquareSlot() => EngineRuntime.RegisterReset(static () => DemoAdsOn = false);

    /// <summary>Whether panels carry the square (the demonstration ads of <c>--demo-ads</c>).</summary>
    public static bool DemoAdsOn { get; set; }

    /// <summary>The square on show, if any.</summary>
    public EmbeddedSquare? Square => _square;

    public UiImage Image => _image;

    /// <summary>Puts a square place on <paramref name="panel"/> when the demonstration ads are on.</summary>
    public static EmbeddedSquareSlot? AddTo(Transform panel, Vector2 position, float size)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!DemoAdsOn) return null;
        SceneObject obj = UiFactory.Rect(ObjectName, panel, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var texture = new Texture2D(1, 1, [0, 0, 0, 255], "cross-promotion square") { Repeat = false };
        UiImage image = obj.AddComponent(new UiImage { Texture = texture, Color = Color.White });
        UiButton button = obj.AddComponent(new UiButton());
        EmbeddedSquareSlot slot = obj.AddComponent(new EmbeddedSquareSlot { _image = image, _texture = texture });
        button.Clicked += slot.OnClicked;
        image.Enabled = false;
        return slot;
    }

    protected override void OnEnable() => _nextTry = 0f;

    protected override void Update()
    {
        if (_square != null || _cannotPlay || Time.RealtimeSinceStartup < _nextTry) return;
        _nextTry = Time.RealtimeSinceStartup + RetrySeconds;
        if (Quorvin.Core.GetService<CrossPromoService>()?.GetAd<EmbeddedSquare>() is not EmbeddedSquare square) return;
        _square = square;
        square.Show(_texture, SceneObject, OnHidden);
        _image.Enabled = true;
    }

    private void OnClicked() => _square?.Click();

    private void OnHidden(EmbeddedSquare square)
    {
        if (!ReferenceEquals(square, _square)) return;
        _square = null;
        // A creative that does not play is the square's own affair (it moves on to the next); without ffmpeg none
        // plays, and the slot stays empty for the rest of the run.
        _cannotPlay = VideoTools.Find() == null;
        if (IsAlive) _image.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (_square is { isDestroyed: false } square) square.Hide();
        _square = null;
    }
}
