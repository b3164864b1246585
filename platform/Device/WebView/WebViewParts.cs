using System.Numerics;
using Device.Ads;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Video;

namespace Device.WebView;

/// <summary>What the web view's ad screens add to the ad overlays' parts: a video screen fed by the engine's player.</summary>
internal static class WebViewParts
{
    /// <summary>A picture that shows the page's video: a player on the object writes its frames into the image's texture.</summary>
    public static VideoPlayer VideoScreen(SceneObject parent, string path, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        SceneObject screen = OverlayParts.Box(parent, "Video", anchor, offset, size, Color.White);
        var texture = new Texture2D(1, 1, [0, 0, 0, 255], "web view video") { Repeat = false };
        UiImage image = screen.GetComponent<UiImage>()!;
        image.Texture = texture;
        image.RaycastTarget = false;
        VideoPlayer player = screen.AddComponent<VideoPlayer>();
        player.targetTexture = texture;
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.isLooping = true;
        player.drawSize = ((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        player.url = path;
        return player;
    }
}
