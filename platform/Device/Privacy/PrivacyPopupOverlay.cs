using Engine.Ui.Fonts;
using System.Numerics;
using Engine;
using Engine.Overlays;
using Engine.Ui;

namespace Device.Privacy;

/// <summary>
/// The terms-and-privacy popup, a full-screen overlay: a dimmed screen that takes every touch, a card with the title,
/// the text, the two links (each opens its address), the cancel message (shown when the user tries to leave with
/// Escape, the desktop's back key) and the accept button. It survives scene loads and pauses game time while it is
/// open when asked to.
/// </summary>
public sealed class PrivacyPopupOverlay : Component
{
    public const string ObjectName = "PrivacyPopup";


    private static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Ink = new(0.13f, 0.14f, 0.17f);
    private static readonly Color Link = new(0.10f, 0.40f, 0.85f);
    private static readonly Color Warning = new(0.80f, 0.15f, 0.15f);
    private static readonly Color AcceptColor = new(0.16f, 0.55f, 0.30f);

    private bool _accepts;
    private bool _closed;
    private float _acceptAt = float.PositiveInfinity;
    private float _declineAt = float.PositiveInfinity;
    private bool _pausedTime;
    private float _timeScaleBefore = 1f;

    public PopupRequest Request { get; private set; } = null!;

    /// <summary>The texts on screen: the request's, or the English ones when the window's font lacks some of its characters.</summary>
    public PopupRequest Drawn { get; private set; } = null!;

    public UiButton AcceptButton { get; private set; } = null!;
    public UiButton PrivacyPolicyButton { get; private set; } = null!;
    public UiButton TermsButton { get; private set; } = null!;

    /// <summary>The cancel message line; active once the user tried to leave without accepting.</summary>
    public UiText CancelText { get; private set; } = null!;

    public bool IsOpen => !_closed && IsAlive;

    /// <summary>Raised once when the popup is accepted and closes.</summary>
    public event Action<PrivacyPopupOverlay>? Accepted;

    /// <summary>Raised each time the user tries to leave without accepting (Back); the popup stays open.</summary>
    public event Action<PrivacyPopupOverlay>? Declined;

    /// <summary>Builds the popup for a request; when <paramref name="accepts"/> is false its button does nothing.</summary>
    public static PrivacyPopupOverlay Open(PopupRequest request, bool accepts)
    {
        ArgumentNullException.ThrowIfNull(request);
        SceneObject canvas = OverlayCanvas.Create(ObjectName, OverlayOrder.PrivacyPopup).SceneObject;
        var overlay = new PrivacyPopupOverlay { Request = request, _accepts = accepts };
        PopupRequest shown = FallbackPopupTexts.Drawable(request, UiFont.BuiltIn);
        overlay.Drawn = shown;

        SceneObject dim = Child(canvas, "Dim");
        dim.GetComponent<UiRect>()!.Stretch();
        dim.AddComponent(new UiImage { Color = Dim });

        SceneObject card = Child(canvas, "Card");
        card.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 600f));
        card.AddComponent(new UiImage { Color = Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 18f });

        Label(card, "Title", shown.Title, 34f, Ink, bold: true, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(420f, 60f));
        Label(card, "Description", shown.Description, 24f, Ink, bold: false, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(420f, 200f))
            .Alignment = TextAlignment.UpperCenter;

        overlay.PrivacyPolicyButton = LinkButton(card, "PrivacyPolicyLink", shown.PrivacyButton, new Vector2(0f, 230f), shown.PrivacyUrl);
        overlay.TermsButton = LinkButton(card, "TermsLink", shown.TermsButton, new Vector2(0f, 170f), shown.TermsUrl);

        overlay.CancelText = Label(card, "CancelMessage", shown.CancelMessage, 20f, Warning, bold: false,
            new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(420f, 44f));
        overlay.CancelText.SceneObject.SetActive(false);

        SceneObject accept = Child(card, "AcceptButton");
        accept.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(360f, 72f));
        accept.AddComponent(new UiImage { Color = AcceptColor, Shape = ImageShape.RoundedRectangle, CornerRadius = 14f });
        overlay.AcceptButton = accept.AddComponent(new UiButton());
        Label(accept, "Label", shown.AcknowledgeButton, 28f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 64f));
        overlay.AcceptButton.Clicked += overlay.OnAcceptClicked;

        canvas.AddComponent(overlay);
        return overlay;
    }

    /// <summary>Accepts by itself once <paramref name="seconds"/> of real time have passed.</summary>
    public void AcceptAfter(float seconds) => _acceptAt = Time.RealtimeSinceStartup + MathF.Max(0f, seconds);

    /// <summary>Presses Back by itself once <paramref name="seconds"/> of real time have passed.</summary>
    public void DeclineAfter(float seconds) => _declineAt = Time.RealtimeSinceStartup + MathF.Max(0f, seconds);

    protected override void Awake()
    {
        if (!Request.PauseEngine || Time.TimeScale == 0f) return;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _pausedTime = true;
    }

    protected override void Update()
    {
        if (_closed) return;
        if (RawInput.GetKeyDown(Key.Escape)) Decline();
        if (Time.RealtimeSinceStartup + 1e-5f >= _declineAt)
        {
            _declineAt = float.PositiveInfinity;
            Decline();
        }
        if (Time.RealtimeSinceStartup + 1e-5f >= _acceptAt) Close();
    }

    protected override void OnDestroy() => ResumeTime();

    private void Decline()
    {
        if (!string.IsNullOrEmpty(Request.CancelMessage)) CancelText.SceneObject.SetActive(true);
        Declined?.Invoke(this);
    }

    private void OnAcceptClicked()
    {
        if (_accepts) Close();
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        ResumeTime();
        SceneObject.Destroy(SceneObject);
        Accepted?.Invoke(this);
    }

    // Leaves the time scale alone when the game changed it meanwhile.
    private void ResumeTime()
    {
        if (!_pausedTime) return;
        _pausedTime = false;
        if (Time.TimeScale == 0f) Time.TimeScale = _timeScaleBefore;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = 5 };
        obj.AddComponent(new UiRect());
        return obj;
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, Color color, bool bold,
        Vector2 anchor, Vector2 offset, Vector2 box)
    {
        SceneObject obj = Child(parent, name);
        obj.GetComponent<UiRect>()!.Place(anchor, offset, box);
        return obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Bold = bold });
    }

    private static UiButton LinkButton(SceneObject card, string name, string label, Vector2 offset, string url)
    {
        SceneObject obj = Child(card, name);
        obj.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), offset, new Vector2(360f, 50f));
        obj.AddComponent(new UiImage { Color = Card, OutlineColor = Link, OutlineWidth = 2f, Shape = ImageShape.RoundedRectangle, CornerRadius = 10f });
        UiButton button = obj.AddComponent(new UiButton());
        Label(obj, "Label", label, 24f, Link, bold: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 44f));
        button.Clicked += () =>
        {
            if (!string.IsNullOrWhiteSpace(url)) AppInfo.OpenUrl(url);
        };
        return button;
    }
}
