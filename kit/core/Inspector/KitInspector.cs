/*
 * Toggles a debug overlay on F1, builds its texts and buttons in Open and tears them down in
 * Close. While the overlay exists, Update calls Refresh about twice a second, which takes a new
 * KTSDK snapshot, turns it into text with Describe and shows the tail of KitEventLog. Buttons call
 * KTSDK operations and refresh right after, so the panel holds no kit state of its own. The
 * overlay, text fields and Buttons are filled by Open and dropped by Close, and Refresh does
 * nothing to the texts while they are null.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Overlays;
using Engine.Ui;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>
/// The kit inspector: F1 opens an overlay above the game and the ads that shows the kit's state (one snapshot, the
/// same the run report prints) and drives the kit through its public operations. While it is closed it only checks
/// the key; its overlay is built when it opens and destroyed when it closes.
/// </summary>
public sealed class KitInspector : Component
{
    public const string ObjectName = "KitInspector";
    public const string Placement = "inspector";
    public const float RefreshSeconds = 0.5f;

    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.93f);
    private static readonly Color Ink = new(0.92f, 0.95f, 1f);
    private static readonly Color Dim = new(0.65f, 0.72f, 0.85f);
    private static readonly Color ButtonColor = new(0.20f, 0.36f, 0.70f);

    /// <summary>
    /// Set by Open and cleared by Close. The object can also be destroyed from elsewhere, which is
    /// why IsOpen checks IsAlive as well as null.
    /// </summary>
    private OverlayCanvas? _overlay;
    private UiText? _state;
    private UiText? _log;
    /// <summary>
    /// Real-time seconds of the last Refresh, whoever called it, so a button press also puts off
    /// the next timed one.
    /// </summary>
    private float _refreshedAt;

    /// <summary>The buttons of the open overlay by caption key ("interstitial", "consent Analytics", ...).</summary>
    public Dictionary<string, UiButton> Buttons { get; } = new(StringComparer.Ordinal);

    public bool IsOpen => _overlay != null && _overlay.IsAlive;

    /// <summary>The state text shown (for tests and screenshots).</summary>
    public string StateText => _state?.Text ?? string.Empty;

    protected override void Update()
    {
        if (RawInput.GetKeyDown(Key.F1)) Toggle();
        // Opening has just refreshed, so on that frame the elapsed time is still below
        // RefreshSeconds and the text is not built twice.
        if (_overlay == null || Time.RealtimeSinceStartup - _refreshedAt < RefreshSeconds) return;
        Refresh();
    }

    /// <summary>
    /// The overlay is a scene object created by Open, so it has to be destroyed explicitly when
    /// this component goes.
    /// </summary>
    protected override void OnDestroy() => Close();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        _overlay = OverlayCanvas.Create(ObjectName, OverlayOrder.Inspector);
        SceneObject root = _overlay.SceneObject;
        Rect(root, "Backdrop").Stretch();
        // Finds the backdrop by index, so it must stay the first child created under the root;
        // adding anything before it would put the image on the wrong object.
        root.Transform.GetChild(0).SceneObject.AddComponent(new UiImage { Color = Backdrop });

        Label(root, "Title", "KIT INSPECTOR  " + KTSDKVersion.Version + "   (F1 closes)", 20f, Ink, true, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(520f, 28f));
        // The state fills the screen below the title, the event log sits above the buttons.
        _state = Text(Rect(root, "State").Stretch(12f, 440f, 12f, 48f), 14f, Ink);
        _state.Alignment = TextAlignment.UpperLeft;
        // The last inset is 960 - 436 = 524, so on a 960-unit-high layout the log runs from 240 to
        // 436, just under the state text that ends at 440.
        _log = Text(Rect(root, "Log").Stretch(12f, 240f, 12f, 960f - 436f), 13f, Dim);
        _log.Alignment = TextAlignment.LowerLeft;

        // Entries can remain here if the last overlay was destroyed without Close, and they would
        // point at dead buttons.
        Buttons.Clear();
        // Height of the button rows above the bottom edge: 190, 144 and 98. The step of 46 leaves
        // 6 units between buttons 40 high.
        float y = 190f;
        AddButton(root, "interstitial", "INTERSTITIAL", new Vector2(-175f, y), () => KTSDK.ShowInterstitial(Placement));
        AddButton(root, "rewarded", "REWARDED", new Vector2(0f, y), () => KTSDK.ShowRewarded(Placement));
        AddButton(root, "banner", "BANNER ON/OFF", new Vector2(175f, y), ToggleBanner);
        y -= 46f;
        ConsentType[] types = KitSnapshot.ConsentTypes;
        for (int i = 0; i < types.Length; i++)
        {
            // Each lambda needs its own copy. The loop variable i is shared, so a lambda reading
            // types[i] on click would index past the end of the array.
            ConsentType type = types[i];
            // Centres five columns: x is -208, -104, 0, 104 and 208, and a width of 98 leaves gaps
            // of 6.
            float x = -208f + i * 104f;
            AddButton(root, "consent " + type, ShortName(type), new Vector2(x, y), () => CycleConsent(type), width: 98f);
        }
        y -= 46f;
        AddButton(root, "fetch", "FETCH REMOTE", new Vector2(-130f, y), KTSDK.FetchRemoteConfig, width: 250f);
        AddButton(root, "clear", "CLEAR DATA + RESTART", new Vector2(130f, y), KTSDK.ClearDataAndRestart, width: 250f);
        Refresh();
    }

    /// <summary>
    /// Also works when nothing is open or the overlay is already gone. Clearing the references
    /// stops the timed refresh in Update.
    /// </summary>
    public void Close()
    {
        if (_overlay != null && _overlay.IsAlive) SceneObject.Destroy(_overlay.SceneObject);
        _overlay = null;
        _state = _log = null;
        Buttons.Clear();
    }

    /// <summary>
    /// The default arm catches every type not named above it, so a newly added consent type needs
    /// its own arm or it gets the last caption.
    /// </summary>
    private static string ShortName(ConsentType type) => type switch
    {
        ConsentType.PrivacyPolicy => "PRIVACY",
        ConsentType.Analytics => "ANALYTICS",
        ConsentType.Profiling => "PROFILING",
        ConsentType.AdvertisingIdentifier => "AD ID",
        _ => "OVER 16",
    };

    private static void ToggleBanner()
    {
        // Follows whether a banner is wanted, not whether one is on screen. With no mechanism yet
        // the pattern fails, so the press asks for a banner.
        if (BannerMechanism.Instance is { BannerShouldBeShowed: true }) KTSDK.HideBanner();
        else KTSDK.ShowBanner();
    }

    /// <summary>Unknown, then granted, then denied, then granted again.</summary>
    private static void CycleConsent(ConsentType type)
    {
        IConsentService? consent = Quorvin.Core.GetService<IConsentService>();
        // Without a service the status counts as Unknown, so the press asks for Granted.
        ConsentStatus now = consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;
        KTSDK.SetConsentStatus(type, now == ConsentStatus.Granted ? ConsentStatus.Denied : ConsentStatus.Granted);
    }

    private void Refresh()
    {
        _refreshedAt = Time.RealtimeSinceStartup;
        // A button handler refreshes after its action, and the texts are null by then if that
        // action closed the overlay.
        if (_state == null || _log == null) return;
        _state.Text = Describe(KTSDK.GetSnapshot());
        IReadOnlyList<string> lines = KitEventLog.Lines;
        // The newest lines that fit, newest last.
        int first = Math.Max(0, lines.Count - 10);
        _log.Text = "Last kit events (game s):\n" + string.Join('\n', lines.Skip(first));
    }

    /// <summary>The snapshot as the inspector's text.</summary>
    public static string Describe(KitSnapshot s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var b = new StringBuilder(1024);
        b.Append("Consent: ");
        b.AppendJoin("  ", s.Consent.Select(static kv => kv.Key + " " + kv.Value));
        b.Append('\n');
        b.Append("Attribution: ").Append(s.Attribution ?? (s.AttributionStarted ? "waiting" : "not started"));
        if (s.Campaign != null) b.Append("  campaign ").Append(s.Campaign);
        b.Append('\n');
        // The flags are tested from the latest stage back, so fetched without ready reads as a
        // failed fetch, and initialized alone as one still running.
        b.Append("Remote config: ").Append(s.RemoteConfigReady ? "ready" : s.RemoteConfigFetched ? "fetch failed" : s.RemoteConfigInitialized ? "fetching" : "not started")
            .Append(", ").Append(s.RemoteConfigFetches.ToString(CultureInfo.InvariantCulture)).Append(" fetch(es)\n");
        foreach (string key in RemoteKeys(s))
        {
            string remote = s.RemoteValues.TryGetValue(key, out string? r) ? r : "-";
            string local = KTSDK.GetLocalParameter(key);
            b.Append("  ").Append(key).Append(": remote ").Append(remote).Append(" | local ").Append(local.Length == 0 ? "-" : local).Append('\n');
        }
        // The provider's own state wins; while it is empty, the start-up stage from AdsStage
        // explains what is being waited for.
        b.Append("Provider: ").Append(s.Provider ?? "not chosen").Append(" (").Append(s.ProviderState.Length == 0 ? s.AdsStage : s.ProviderState).Append(')');
        if (s.AdsInitializedAt is float at) b.Append(" at ").Append(at.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
        b.Append('\n');
        b.Append("Ready: interstitial ").Append(YesNo(s.InterstitialReady)).Append("  rewarded ").Append(YesNo(s.RewardedReady))
            .Append("  banner ").Append(s.BannerOnScreen ? "on screen" : "off").Append(s.NoAds ? "  (ads off)" : string.Empty).Append('\n');
        foreach (KeyValuePair<string, object?> field in s.Fields)
        {
            b.Append(field.Key).Append(": ");
            if (field.Value is IEnumerable<KeyValuePair<string, string>> map)
            {
                // A map (the cross-promotion queues) gets one indented line per entry.
                int before = b.Length;
                foreach (KeyValuePair<string, string> kv in map) b.Append("\n  ").Append(kv.Key).Append(": ").Append(kv.Value);
                // An unchanged length means the loop wrote nothing, so the map was empty.
                if (b.Length == before) b.Append("none");
                b.Append('\n');
                continue;
            }
            b.Append(Convert.ToString(field.Value, CultureInfo.InvariantCulture) ?? "-").Append('\n');
        }
        return b.ToString();
    }

    private static readonly string[] KnownKeys =
        ["ads_mediation", "XpigInterstitialInterval", "XpigRewardedInterval", "XpigBannerInterval", "BannerRefreshTime"];

    /// <summary>
    /// The known keys come first and are listed even without a remote value. The cap of 9 leaves
    /// room for four others, the first in ordinal order.
    /// </summary>
    private static IEnumerable<string> RemoteKeys(KitSnapshot s) =>
        KnownKeys.Concat(s.RemoteValues.Keys.Where(k => !KnownKeys.Contains(k)).Order(StringComparer.Ordinal)).Take(9);

    private static string YesNo(bool value) => value ? "yes" : "no";

    private void AddButton(SceneObject root, string key, string caption, Vector2 offset, Action action, float width = 168f)
    {
        UiRect rect = Rect(root, key + " Button").Place(new Vector2(0.5f, 0f), offset, new Vector2(width, 40f));
        rect.SceneObject.AddComponent(new UiImage { Color = ButtonColor, Shape = ImageShape.RoundedRectangle, CornerRadius = 8f });
        UiButton button = rect.SceneObject.AddComponent(new UiButton());
        button.Clicked += () =>
        {
            // Logged before the action runs, so this entry precedes any events the action adds to
            // the log.
            KitEventLog.Add("inspector: " + caption.ToLowerInvariant());
            action();
            Refresh();
        };
        Label(rect.SceneObject, "Label", caption, 14f, Color.White, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 6f, 36f));
        Buttons[key] = button;
    }

    private static UiText Text(UiRect rect, float size, Color color) =>
        rect.SceneObject.AddComponent(new UiText { FontSize = size, Color = color });

    private static UiRect Rect(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = 5 };
        return obj.AddComponent(new UiRect());
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, Color color, bool bold, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        UiRect rect = Rect(parent, name).Place(anchor, offset, box);
        return rect.SceneObject.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Bold = bold });
    }
}
