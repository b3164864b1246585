using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Video;
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>
/// The cross-promotion square the game places in its own screens: plays the promoted video into the host's
/// texture, reports an impression per creative shown, reacts to clicks as configured and moves on to the next
/// creative of its placement when a video ends. It draws nothing natively and is not registered.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    private readonly CrossPromoService _service;
    private VideoPlayer? videoPlayer;
    private SceneObject? host;
    private Texture2D? renderTexture;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private Task? currentClickTask;
    private bool _impressionDue;

    internal EmbeddedSquare(CrossPromoService service, string assetUrl, bool isVideo, DisplayedAdInfo info)
    {
        _service = service;
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = info;
    }

    public event Action? Shown;
    public event Action? Hidden;
#pragma warning disable CS0067 // The square never fails to show; the event is there for the ad contract.
    public event Action? ShowFailed;
#pragma warning restore CS0067
    public event Action? Clicked;

    /// <summary>Local path of the video being shown.</summary>
    public string assetUrl { get; private set; }

    public bool isVideo { get; private set; }

    public DisplayedAdInfo currentlyDisplayedAdInfo { get; private set; }

    public bool isDestroyed { get; private set; }

    /// <summary>The square reports an impression at each show.</summary>
    public bool AutoExecuteImpression { get; set; } = true;

    /// <summary>At the end of a video, the next creative of the placement is shown.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;

    /// <summary>Without automatic next, the current video loops; otherwise the square hides at the end.</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    /// <summary>The player on the host object while showing.</summary>
    public VideoPlayer? VideoPlayer => videoPlayer;

    /// <exception cref="NotSupportedException">Always: the square needs a texture and a host object.</exception>
    public void Show() => throw new NotSupportedException(
        "Show() is not supported for EmbeddedSquare. Use EmbeddedSquare.Show(targetTexture, host, hideElementDisplayingAdHandler) with a texture and a host object.");

    /// <summary>Starts playing into <paramref name="targetTexture"/> on a player carried by <paramref name="host"/>.</summary>
    /// <exception cref="InvalidOperationException">The square was destroyed.</exception>
    /// <exception cref="ArgumentNullException">An argument is missing (the callback is checked first, then host, then texture).</exception>
    public void Show(Texture2D targetTexture, SceneObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(hideElementDisplayingAdHandler);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(targetTexture);
        renderTexture = targetTexture;
        this.host = host;
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        if (ThreadUtility.IsMainThread) InnerShow();
        else ThreadUtility.ExecuteOnMainThread(InnerShow);
    }

    private void InnerShow()
    {
        if (isDestroyed || host == null || renderTexture == null) return;
        if (videoPlayer == null)
        {
            videoPlayer = host.AddComponent<VideoPlayer>();
            videoPlayer.frameReady += OnFrame;
            videoPlayer.errorReceived += OnVideoError;
        }
        videoPlayer.playOnAwake = true;
        videoPlayer.targetTexture = renderTexture;
        videoPlayer.audioOutputMode = VideoAudioOutputMode.None;
        // Frames are decoded at the size the host draws them, not at the file's.
        if (host.GetComponent<UiRect>() is { } rect) videoPlayer.drawSize = ((int)MathF.Ceiling(rect.Size.X), (int)MathF.Ceiling(rect.Size.Y));
        videoPlayer.loopPointReached -= OnVideoEnded;
        videoPlayer.loopPointReached += OnVideoEnded;
        videoPlayer.isLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        // The same address again (the placement's only showable creative) plays it again from its start.
        videoPlayer.url = assetUrl;
        Shown?.Invoke();
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        // Counted when the show's first picture is up: a video that never plays is no impression.
        _impressionDue = AutoExecuteImpression;
    }

    private void OnFrame(VideoPlayer player, long frame)
    {
        if (!_impressionDue) return;
        _impressionDue = false;
        ReportImpression();
    }

    // A creative that does not play costs only itself: its file is dropped for the session and the next one shows.
    private void OnVideoError(VideoPlayer player, string message)
    {
        if (isDestroyed) return;
        _impressionDue = false;
        Log.WarningFormat("[CP] The embedded square's video for {0} does not play: {1}", currentlyDisplayedAdInfo.promotedAppId, message);
        if (VideoTools.Find() == null)
        {
            // No video plays on this machine: nothing to rotate to.
            Hide();
            return;
        }
        _service.AssetsDownloadManager.RejectFile(assetUrl, message);
        Next();
    }

    private void ReportImpression() => _ = _service.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);

    private void OnVideoEnded(VideoPlayer player)
    {
        player.loopPointReached -= OnVideoEnded;
        if (AutoDisplayNextCreation) Next();
        else if (!LoopCreationInManualMode) Hide();
        // Otherwise the video loops on its own.
    }

    /// <summary>Replaces the creative with the next one ready for the placement, or hides the square when there is none.</summary>
    /// <exception cref="InvalidOperationException">The square was destroyed.</exception>
    public void Next()
    {
        ThrowIfDestroyed();
        if (_service.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            InnerShow();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Has the service carry out the click, raises <see cref="Clicked"/> at once, then acts as configured.</summary>
    public void Click()
    {
        try
        {
            ThrowIfDestroyed();
            if (currentClickTask != null) return;
            Task dispatch = _service.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
            currentClickTask = dispatch;
            _ = ClearWhenDone(dispatch);
            Clicked?.Invoke();
            EmbeddedSquareBehaviourOnClick behaviour = _service.ConfigNode?.embeddedSquareConfiguration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo;
            switch (behaviour)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing: break;
                case EmbeddedSquareBehaviourOnClick.Hide: Hide(); break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo: Next(); break;
                default: throw new ArgumentOutOfRangeException(nameof(behaviour), behaviour, null);
            }
        }
#pragma warning disable CA1031 // A click that fails is logged, never thrown at the host.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e.Message);
        }
    }

    private async Task ClearWhenDone(Task dispatch)
    {
        try
        {
            await dispatch.ConfigureAwait(false);
        }
        finally
        {
            currentClickTask = null;
        }
    }

    /// <summary>Stops and removes the player, tells the host to hide its element, then raises <see cref="Hidden"/>.</summary>
    /// <exception cref="InvalidOperationException">The square was already destroyed.</exception>
    public void Hide()
    {
        ThrowIfDestroyed();
        isDestroyed = true;
        if (videoPlayer != null)
        {
            videoPlayer.loopPointReached -= OnVideoEnded;
            videoPlayer.frameReady -= OnFrame;
            videoPlayer.errorReceived -= OnVideoError;
            videoPlayer.Stop();
            Component.Destroy(videoPlayer);
            videoPlayer = null;
        }
        hideElementDisplayingAd?.Invoke(this);
        host = null;
        renderTexture = null;
        Hidden?.Invoke();
        Hidden = null;
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    /// <summary>One impression per call when the square does not report them itself.</summary>
    /// <exception cref="InvalidOperationException">The square was destroyed.</exception>
    public void Impress()
    {
        ThrowIfDestroyed();
        if (!AutoExecuteImpression) ReportImpression();
    }

    private void ThrowIfDestroyed()
    {
        if (isDestroyed) throw new InvalidOperationException(WebViewAd.DestroyedMessage);
    }
}
