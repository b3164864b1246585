using System.Globalization;
using Engine;

/// <summary>
/// The game's facade for rewarded videos, interstitials, rating prompts and remote settings. In this build it is a
/// placeholder: videos succeed at once without showing anything, interstitials and rating prompts do nothing and the
/// remote settings keep their defaults. Lives in the start scene and survives scene loads.
/// </summary>
public sealed class Services : BaseObject
{
    /// <summary>Names of the remote settings the facade is built around.</summary>
    public static class RemoteParameters
    {
        public const string InterstitialInterval = "AD_INTERSTITIAL_INTERVAL";
        public const string VideoToInterstitialInterval = "AD_VID_TO_INT_INTERVAL";
        public const string InterstitialEnabled = "AD_INTERSTITIAL_ENABLED";
        public const string VideoEnabled = "AD_VIDEO_ENABLED";
        public const string StoreVersion = "STORE_VERSION";
        public const string RatingUrl = "RATING_URL";
        public const string RatingEnabled = "RATING_ENABLED";
        public const string RatingLevel = "RATING_LEVEL";
        public const string RatingInterval = "RATING_INTERVAL";
        public const string CrossPromoEnabled = "CROSS_PROMO_ENABLED";
    }

    public static event VideoResultHandler? OnVideoResult;

    /// <summary>Remote settings are ready (never raised: they are not loaded in this build).</summary>
#pragma warning disable CS0414 // only cleared on reset until remote settings are loaded
    public static event Action? OnConfigLoad;
#pragma warning restore CS0414

    public const string Default = "Default";

    private const string DefaultRatingUrl = "market://details?id={0}";

    private static Services? _instance;
    private static Action<Result>? _videoCallback;
    private static string _storeVersion = string.Empty;

    // Kept for the remote settings a full build would load; nothing here reads them yet.
#pragma warning disable CS0414, IDE0052
    private static string _ratingUrl = DefaultRatingUrl;
    private static float _videoToInterstitialInterval = 10f;
    private static float _interstitialInterval = 60f;
    private static float _interstitialTick = -60f;
    private static bool _interstitialEnabled = true;
#pragma warning restore CS0414, IDE0052

    private static float _videoTick = -60f;
    private static int _videoPlacementId;
    private static bool? _reviewMode;

    static Services() => EngineRuntime.RegisterReset(Reset);

    /// <summary>First level at which a rating prompt may appear.</summary>
    public static int RatingLevel { get; private set; } = 3;

    /// <summary>Levels between rating prompts.</summary>
    public static int RatingInterval { get; private set; } = 5;

    public static bool VideoEnabled { get; private set; } = true;

    public static bool RatingEnabled { get; private set; } = true;

    public static bool CrossPromoEnabled { get; private set; }

    public static bool ConfigReady { get; private set; }

    /// <summary>The services of the run (looked up in the loaded scenes when not known or gone).</summary>
    public static Services? Instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive) _instance = SceneObject.FindObjectOfType<Services>();
            return _instance;
        }
    }

    /// <summary>Whether this build is newer than the one in the store (worked out once per run).</summary>
    public static bool ReviewMode => _reviewMode ??= IsNewer(AppInfo.Version, _storeVersion);

    /// <summary>Unscaled time of the last successful video.</summary>
    internal static float VideoTick => _videoTick;

    /// <summary>Placement of the video asked for last.</summary>
    internal static int VideoPlacementId => _videoPlacementId;

    protected override void Awake()
    {
        // The start scene may be built again; one surviving copy is enough.
        foreach (Services other in SceneObject.FindObjectsOfType<Services>(includeInactive: true))
        {
            if (other == this || !other.SceneObject.SurvivesSceneLoad) continue;
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        Time.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Shows a rewarded video and answers <paramref name="callback"/> with the outcome; in this build it succeeds
    /// before this returns. Ignored while an earlier request is still waiting for its answer.
    /// </summary>
    public static void ShowVideo(Video.Placement placement, Action<Result>? callback)
    {
        if (_videoCallback != null) return;
        _videoCallback = callback;
        _videoPlacementId = (int)placement;
        VideoSucceeded();
    }

    public static void ShowInterstitial()
    {
    }

    public static void ShowRateUs()
    {
    }

    internal static void VideoSucceeded()
    {
        _videoTick = Time.UnscaledTime;
        OnVideoResult?.Invoke(VideoResult.Success, HideLoading);
        VideoCallback(Result.Success);
    }

    internal static void VideoFailed()
    {
        OnVideoResult?.Invoke(VideoResult.Fail, HideLoading);
        VideoCallback(Result.Fail);
    }

    /// <summary>A video closed early earns nothing: the caller hears it failed.</summary>
    internal static void VideoCancelled()
    {
        OnVideoResult?.Invoke(VideoResult.Cancellation, HideLoading);
        VideoCallback(Result.Fail);
    }

    internal static void VideoCallback(Result result)
    {
        Action<Result>? callback = _videoCallback;
        if (callback == null) return;
        // Cleared before the answer, so the caller may ask for the next video from its callback, and a callback
        // that throws does not leave every later request ignored.
        _videoCallback = null;
        AudioListener.Volume = 1f;
        callback(result);
    }

    internal static void HideLoading() => Loading.SetActive(false, false, false, null);

    /// <summary>Reads each part as an integer; a part that is not a number counts as 0.</summary>
    internal static void GetVersionNumbers(string[] texts, int[] numbers)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(numbers);
        for (int i = 0; i < texts.Length && i < numbers.Length; i++)
            numbers[i] = int.TryParse(texts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Whether <paramref name="appVersion"/> is ahead of <paramref name="storeVersion"/>, compared part by part.</summary>
    internal static bool IsNewer(string appVersion, string storeVersion)
    {
        int[] app = Numbers(appVersion ?? string.Empty);
        int[] store = Numbers(storeVersion ?? string.Empty);
        for (int i = 0; ; i++)
        {
            if (i >= app.Length) return false;
            if (i >= store.Length) return true;
            if (app[i] != store[i]) return app[i] > store[i];
        }
    }

    private static int[] Numbers(string version)
    {
        string[] texts = version.Split('.');
        int[] numbers = new int[texts.Length];
        GetVersionNumbers(texts, numbers);
        return numbers;
    }

    private static void Reset()
    {
        OnVideoResult = null;
        OnConfigLoad = null;
        _instance = null;
        _videoCallback = null;
        _storeVersion = string.Empty;
        _ratingUrl = DefaultRatingUrl;
        _videoToInterstitialInterval = 10f;
        _interstitialInterval = 60f;
        _videoTick = -60f;
        _interstitialTick = -60f;
        _videoPlacementId = 0;
        _reviewMode = null;
        _interstitialEnabled = true;
        RatingLevel = 3;
        RatingInterval = 5;
        VideoEnabled = true;
        RatingEnabled = true;
        CrossPromoEnabled = false;
        ConfigReady = false;
    }
}
