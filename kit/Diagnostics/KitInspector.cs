using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Overlays;
using Engine.Ui;
using Quorvin.Privacy;
using Quorvin.Utility;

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

    /// <summary>Pages of the state: the kit's start-up and ads, then cross-promotion, impressions and the rest.</summary>
    public const int PageCount = 2;

    /// <summary>Lines of the event log shown at once; the mouse wheel scrolls back through the rest.</summary>
    public const int LogLines = 10;

    // The first page's fields beside the fixed ones: the run's ad counts. Every other field goes on the second page.
    private static readonly string[] AdCountFields =
        ["interstitialsShown", "rewardedShown", "rewardedEarned", "crossPromoInterstitialsShown", "bannersShown", "adFailures"];

    private const string SdkConsentField = "sdkConsent";

    private OverlayCanvas? _overlay;
    private UiText? _state;
    private UiText? _log;
    private UiText? _pageLabel;
    private float _refreshedAt;
    private int _page;
    private int _logScroll;
    private int _logScrollShown;
    private int _logVersion = -1;
    private readonly StringBuilder _text = new(2048);
    // The remote keys beside the known ones, sorted for the state text (kept between refreshes).
    private readonly List<string> _otherRemoteKeys = [];

    /// <summary>The buttons of the open overlay by caption key ("interstitial", "consent Analytics", ...).</summary>
    public Dictionary<string, UiButton> Buttons { get; } = new(StringComparer.Ordinal);

    public bool IsOpen => _overlay != null && _overlay.IsAlive;

    /// <summary>The state text shown (for tests and screenshots).</summary>
    public string StateText => _state?.Text ?? string.Empty;

    /// <summary>The event log text shown.</summary>
    public string LogText => _log?.Text ?? string.Empty;

    /// <summary>The page of the state shown, from 0.</summary>
    public int Page => _page;

    protected override void Update()
    {
        if (RawInput.GetKeyDown(Key.F1)) Toggle();
        if (_overlay == null) return;
        float scroll = RawInput.ScrollDelta;
        if (scroll != 0f)
        {
            // Wheel up goes back to older events.
            _logScroll += scroll > 0f ? 3 : -3;
            Refresh();
            return;
        }
        if (Time.RealtimeSinceStartup - _refreshedAt >= RefreshSeconds) Refresh();
    }

    protected override void OnDestroy() => Close();

    // The kit the inspector sits under, asked as a button is pressed or the view refreshes (twice a second while open).
    private IKitControls? Kit() => IsAlive ? GetComponentInParent<IKitControls>() : null;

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
        root.Transform.GetChild(0).SceneObject.AddComponent(new UiImage { Color = Backdrop });

        Label(root, "Title", "KIT INSPECTOR  " + KTSDKVersion.Version + "  (F1 closes)", 18f, Ink, true, new Vector2(0.5f, 1f), new Vector2(-60f, -20f), new Vector2(400f, 28f));
        // The state fills the screen below the title and the page button, the event log sits above the buttons.
        _state = Text(Rect(root, "State").Stretch(12f, 440f, 12f, 60f), 14f, Ink);
        _state.Alignment = TextAlignment.UpperLeft;
        _log = Text(Rect(root, "Log").Stretch(12f, 240f, 12f, 960f - 436f), 13f, Dim);
        _log.Alignment = TextAlignment.LowerLeft;

        Buttons.Clear();
        _page = 0;
        _logScroll = 0;
        _logVersion = -1;
        UiButton pageButton = AddButton(root, "page", "MORE >", new Vector2(0.5f, 1f), new Vector2(200f, -20f), NextPage, width: 116f, height: 32f, logged: false);
        _pageLabel = pageButton.SceneObject.GetComponentInChildren<UiText>();
        float y = 190f;
        AddButton(root, "interstitial", "INTERSTITIAL", BottomCentre, new Vector2(-175f, y), () => Kit()?.ShowInterstitial(Placement));
        AddButton(root, "rewarded", "REWARDED", BottomCentre, new Vector2(0f, y), () => Kit()?.ShowRewarded(Placement));
        AddButton(root, "banner", "BANNER ON/OFF", BottomCentre, new Vector2(175f, y), ToggleBanner);
        y -= 46f;
        ConsentType[] types = KitSnapshot.ConsentTypes;
        for (int i = 0; i < types.Length; i++)
        {
            ConsentType type = types[i];
            float x = -208f + i * 104f;
            AddButton(root, "consent " + type, ShortName(type), BottomCentre, new Vector2(x, y), () => CycleConsent(type), width: 98f);
        }
        y -= 46f;
        AddButton(root, "fetch", "FETCH REMOTE", BottomCentre, new Vector2(-130f, y), () => Kit()?.FetchRemoteConfig(), width: 250f);
        AddButton(root, "clear", "CLEAR DATA + RESTART", BottomCentre, new Vector2(130f, y), () => Kit()?.ClearDataAndRestart(), width: 250f);
        Refresh();
    }

    public void Close()
    {
        if (_overlay != null && _overlay.IsAlive) SceneObject.Destroy(_overlay.SceneObject);
        _overlay = null;
        _state = _log = _pageLabel = null;
        Buttons.Clear();
    }

    private static string ShortName(ConsentType type) => type switch
    {
        ConsentType.PrivacyPolicy => "PRIVACY",
        ConsentType.Analytics => "ANALYTICS",
        ConsentType.Profiling => "PROFILING",
        ConsentType.AdvertisingIdentifier => "AD ID",
        _ => "OVER 16",
    };

    private void ToggleBanner()
    {
        if (BannerMechanism.Instance is { BannerShouldBeShowed: true }) Kit()?.HideBanner();
        else Kit()?.ShowBanner();
    }

    /// <summary>Unknown, then granted, then denied, then granted again.</summary>
    private void CycleConsent(ConsentType type)
    {
        IConsentService? consent = Quorvin.Core.GetService<IConsentService>();
        ConsentStatus now = consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;
        Kit()?.SetConsentStatus(type, now == ConsentStatus.Granted ? ConsentStatus.Denied : ConsentStatus.Granted);
    }

    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>Shows the next page of the state (after the last, the first).</summary>
    public void NextPage()
    {
        _page = (_page + 1) % PageCount;
        if (_pageLabel != null) _pageLabel.Text = _page == PageCount - 1 ? "< BACK" : "MORE >";
        Refresh();
    }

    private void Refresh()
    {
        _refreshedAt = Time.RealtimeSinceStartup;
        if (_state == null || _log == null) return;
        if (Kit() is not { } kit) return;
        _text.Clear();
        Describe(kit.GetSnapshot(), _page, _text, _otherRemoteKeys);
        Show(_state, _text);
        int version = KitEventLog.Version, count = KitEventLog.Count;
        // The newest lines that fit, newest last, unless the wheel went back.
        _logScroll = Math.Clamp(_logScroll, 0, Math.Max(0, count - LogLines));
        // The log is read again only when it or the scroll changed.
        if (version == _logVersion && _logScroll == _logScrollShown) return;
        _logVersion = version;
        _logScrollShown = _logScroll;
        int last = count - _logScroll;
        int first = Math.Max(0, last - LogLines);
        _text.Clear().Append("Kit events (game s), ");
        if (count == 0) _text.Append("none yet");
        else _text.AppendInvariant(first + 1).Append('-').AppendInvariant(last).Append(" of ").AppendInvariant(count);
        _text.Append(count > LogLines ? ", wheel scrolls:\n" : ":\n");
        KitEventLog.AppendLines(_text, first, last);
        Show(_log, _text);
    }

    // A label keeps its text while the new one reads the same: the interface lays a text out again only when it is
    // another string, and the state mostly stands still between refreshes.
    private static void Show(UiText label, StringBuilder text)
    {
        if (!text.Equals(label.Text.AsSpan())) label.Text = text.ToString();
    }

    /// <summary>One page of the snapshot as the inspector's text: 0 the kit's start-up and ads, 1 the rest.</summary>
    public static string Describe(KitSnapshot s, int page = 0)
    {
        var b = new StringBuilder(1024);
        Describe(s, page, b, []);
        return b.ToString();
    }

    // Appends the page to b without making strings of its own on the way; otherKeys is room for sorting the remote keys.
    private static void Describe(KitSnapshot s, int page, StringBuilder b, List<string> otherKeys)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (page != 0)
        {
            DescribeRest(s, b);
            return;
        }
        b.Append("Consent: ");
        AppendPairs(s.Consent, b);
        b.Append('\n');
        // What each SDK was told, beside what the user answered: a withdrawn consent shows where it has not arrived.
        for (int i = 0; i < s.Fields.Count; i++)
        {
            KeyValuePair<string, object?> field = s.Fields[i];
            if (field.Key != SdkConsentField || field.Value is not IEnumerable<KeyValuePair<string, string>> told) continue;
            b.Append("SDKs told: ");
            int before = b.Length;
            AppendPairs(told, b);
            if (b.Length == before) b.Append("nothing yet");
            b.Append('\n');
            break;
        }
        b.Append("Attribution: ").Append(s.Attribution ?? (s.AttributionStarted ? "waiting" : "not started"));
        if (s.Campaign != null) b.Append("  campaign ").Append(s.Campaign);
        b.Append('\n');
        b.Append("Remote config: ").Append(s.RemoteConfigReady ? "ready" : s.RemoteConfigFetched ? "fetch failed" : s.RemoteConfigInitialized ? "fetching" : "not started")
            .Append(", ").AppendInvariant(s.RemoteConfigFetches).Append(" fetch(es)\n");
        int shown = 0;
        foreach (string key in KnownKeys) DescribeRemote(s, key, b, ref shown);
        otherKeys.Clear();
        if (s.RemoteValues is Dictionary<string, string> values)
        {
            foreach (string key in values.Keys)
                if (Array.IndexOf(KnownKeys, key) < 0) otherKeys.Add(key);
        }
        else
        {
            foreach (string key in s.RemoteValues.Keys)
                if (Array.IndexOf(KnownKeys, key) < 0) otherKeys.Add(key);
        }
        otherKeys.Sort(StringComparer.Ordinal);
        foreach (string key in otherKeys) DescribeRemote(s, key, b, ref shown);
        b.Append("Provider: ").Append(s.Provider ?? "not chosen").Append(" (").Append(s.ProviderState.Length == 0 ? s.AdsStage : s.ProviderState).Append(')');
        if (s.AdsInitializedAt is float at) b.Append(" at ").AppendInvariant(at, "0.0").Append(" s");
        b.Append('\n');
        b.Append("Ready: interstitial ").Append(YesNo(s.InterstitialReady)).Append("  rewarded ").Append(YesNo(s.RewardedReady))
            .Append("  banner ").Append(s.BannerOnScreen ? "on screen" : "off").Append(s.NoAds ? "  (ads off)" : string.Empty).Append('\n');
        for (int i = 0; i < s.Fields.Count; i++)
        {
            KeyValuePair<string, object?> field = s.Fields[i];
            if (Array.IndexOf(AdCountFields, field.Key) < 0) continue;
            b.Append(field.Key).Append(": ");
            AppendValue(field.Value, b);
            b.Append('\n');
        }
    }

    // At most this many remote keys are listed: the known ones first, then the others by name.
    private const int RemoteKeysShown = 9;

    private static void DescribeRemote(KitSnapshot s, string key, StringBuilder b, ref int shown)
    {
        if (shown++ >= RemoteKeysShown) return;
        string local = LocalConfiguration.Get(key);
        b.Append("  ").Append(key).Append(": remote ").Append(s.RemoteValues.TryGetValue(key, out string? remote) ? remote : "-")
            .Append(" | local ").Append(local.Length == 0 ? "-" : local).Append('\n');
    }

    /// <summary>"key value" pairs two spaces apart (a list or a dictionary read without an enumerator object).</summary>
    private static void AppendPairs(IEnumerable<KeyValuePair<string, string>> pairs, StringBuilder b)
    {
        int n = 0;
        if (pairs is IReadOnlyList<KeyValuePair<string, string>> list)
            for (int i = 0; i < list.Count; i++) AppendPair(list[i], n++, b);
        else if (pairs is Dictionary<string, string> map)
            foreach (KeyValuePair<string, string> kv in map) AppendPair(kv, n++, b);
        else
            foreach (KeyValuePair<string, string> kv in pairs) AppendPair(kv, n++, b);
    }

    private static void AppendPair(KeyValuePair<string, string> kv, int index, StringBuilder b)
    {
        if (index > 0) b.Append("  ");
        b.Append(kv.Key).Append(' ').Append(kv.Value);
    }

    private static void DescribeRest(KitSnapshot s, StringBuilder b)
    {
        if (ImpressionServer.DashboardAddress is string dashboard) b.Append("Dashboard: ").Append(dashboard).Append('\n');
        for (int i = 0; i < s.Fields.Count; i++)
        {
            KeyValuePair<string, object?> field = s.Fields[i];
            if (Array.IndexOf(AdCountFields, field.Key) >= 0 || field.Key == SdkConsentField) continue;
            if (field.Value is IEnumerable<KeyValuePair<string, string>> map)
            {
                b.Append(field.Key).Append(':');
                int before = b.Length;
                if (map is IReadOnlyList<KeyValuePair<string, string>> entries)
                    for (int e = 0; e < entries.Count; e++) DescribeEntry(entries[e].Key, entries[e].Value, b);
                else
                    foreach (KeyValuePair<string, string> kv in map) DescribeEntry(kv.Key, kv.Value, b);
                if (b.Length == before) b.Append(" none");
                b.Append('\n');
                continue;
            }
            b.Append(field.Key).Append(": ");
            AppendValue(field.Value, b);
            b.Append('\n');
        }
    }

    /// <summary>
    /// A map entry on lines of its own. A cross-promotion queue ("next 1/3: Stack Hop downloaded, Tile Bloom not
    /// downloaded") gets its position on the placement's line and one line per ad, so nothing wraps at 540 wide.
    /// </summary>
    private static void DescribeEntry(string key, string value, StringBuilder b)
    {
        b.Append('\n').Append(key).Append(": ");
        int colon = value.IndexOf(": ", StringComparison.Ordinal);
        if (!value.StartsWith("next ", StringComparison.Ordinal) || colon < 0)
        {
            b.Append(value);
            return;
        }
        b.Append(value, 0, colon);
        ReadOnlySpan<char> ads = value.AsSpan(colon + 2);
        while (true)
        {
            int comma = ads.IndexOf(", ", StringComparison.Ordinal);
            b.Append("\n - ").Append(comma < 0 ? ads : ads[..comma]);
            if (comma < 0) return;
            ads = ads[(comma + 2)..];
        }
    }

    // Sums of money carry binary fractions (0.015799999999999998): shown to six decimals, which no revenue needs more of.
    private static void AppendValue(object? value, StringBuilder b)
    {
        switch (value)
        {
            case null: b.Append("none"); break;
            case string text: b.Append(text); break;
            case int i: b.AppendInvariant(i); break;
            case long l: b.AppendInvariant(l); break;
            case double d: b.AppendInvariant(d, "0.######"); break;
            case float f: b.AppendInvariant(f, "0.######"); break;
            default: b.Append(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "-"); break;
        }
    }

    private static readonly string[] KnownKeys =
        ["ads_mediation", "XpigInterstitialInterval", "XpigRewardedInterval", "XpigBannerInterval", "BannerRefreshTime"];

    private static string YesNo(bool value) => value ? "yes" : "no";

    private UiButton AddButton(SceneObject root, string key, string caption, Vector2 anchor, Vector2 offset, Action action, float width = 168f, float height = 40f, bool logged = true)
    {
        UiRect rect = Rect(root, key + " Button").Place(anchor, offset, new Vector2(width, height));
        rect.SceneObject.AddComponent(new UiImage { Color = ButtonColor, Shape = ImageShape.RoundedRectangle, CornerRadius = 8f });
        UiButton button = rect.SceneObject.AddComponent(new UiButton());
        button.Clicked += () =>
        {
            if (logged) KitEventLog.Add("inspector: " + caption.ToLowerInvariant());
            action();
            Refresh();
        };
        Label(rect.SceneObject, "Label", caption, 14f, Color.White, true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 6f, height - 4f));
        Buttons[key] = button;
        return button;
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
