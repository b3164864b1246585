using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Video;

namespace Device.WebView;

/// <summary>What the web view's ad screens share: a video screen fed by the engine's player, labels and boxes.</summary>
internal static class WebViewParts
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = 5 };
        obj.AddComponent(new UiRect());
        return obj;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, float radius = 12f)
    {
        SceneObject obj = Child(parent, name);
        obj.GetComponent<UiRect>()!.Place(anchor, offset, size);
        obj.AddComponent(new UiImage { Color = color, Shape = shape, CornerRadius = radius });
        return obj;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size, Color color, bool bold, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        SceneObject obj = Child(parent, name);
        obj.GetComponent<UiRect>()!.Place(anchor, offset, box);
        return obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Bold = bold });
    }

    /// <summary>A picture that shows the page's video: a player on the object writes its frames into the image's texture.</summary>
    public static VideoPlayer VideoScreen(SceneObject parent, string path, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        SceneObject screen = Box(parent, "Video", anchor, offset, size, Color.White);
        var texture = new Texture2D(1, 1, [0, 0, 0, 255], "web view video") { Repeat = false };
        UiImage image = screen.GetComponent<UiImage>()!;
        image.Texture = texture;
        image.RaycastTarget = false;
        VideoPlayer player = screen.AddComponent<VideoPlayer>();
        player.targetTexture = texture;
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.isLooping = true;
        player.url = path;
        return player;
    }

    public static void Badge(SceneObject parent, Vector2 anchor, Vector2 offset, float scale = 1f)
    {
        SceneObject badge = Box(parent, "AdBadge", anchor, offset, new Vector2(44f, 28f) * scale, new Color(1f, 0.84f, 0.20f), ImageShape.RoundedRectangle, 6f * scale);
        badge.GetComponent<UiImage>()!.RaycastTarget = false;
        Label(badge, "Label", "Ad", 20f * scale, new Color(0.15f, 0.12f, 0.05f), bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 28f) * scale);
    }
}
