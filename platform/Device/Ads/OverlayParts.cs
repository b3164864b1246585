/*
 * Builds the scene objects that ad overlays are made of. Child makes an object with a UiRect, Box
 * and Label place that rectangle and add an image or text, and Badge and Icon combine a box with a
 * label inside it. Parents must exist first, as each piece is attached on creation.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Device.Ads;

/// <summary>Small builders for the ad overlays' interface pieces.</summary>
internal static class OverlayParts
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        // Box and Label fetch this UiRect without a null check, so it has to be added here.
        var obj = new SceneObject(name, parent.Transform) { Layer = 5 };
        obj.AddComponent(new UiRect());
        return obj;
    }

    /// <summary>
    /// Returns the object so that callers can nest pieces in it or add a button. The radius is
    /// passed on whatever the shape.
    /// </summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, float radius = 12f)
    {
        SceneObject obj = Child(parent, name);
        obj.GetComponent<UiRect>()!.Place(anchor, offset, size);
        obj.AddComponent(new UiImage { Color = color, Shape = shape, CornerRadius = radius });
        return obj;
    }

    /// <summary>
    /// Returns the text component, not its object, so callers can set alignment or change the text
    /// later.
    /// </summary>
    public static UiText Label(SceneObject parent, string name, string text, float size, Color color, bool bold,
        Vector2 anchor, Vector2 offset, Vector2 box)
    {
        SceneObject obj = Child(parent, name);
        obj.GetComponent<UiRect>()!.Place(anchor, offset, box);
        return obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Bold = bold });
    }

    /// <summary>The yellow "Ad" marker every ad carries.</summary>
    public static void Badge(SceneObject parent, Vector2 anchor, Vector2 offset, float scale = 1f)
    {
        // Scale multiplies box, corner and font alike: 0.55 gives about 24.2 by 15.4 with 11-point
        // text. The offset is not scaled.
        SceneObject badge = Box(parent, "AdBadge", anchor, offset, new Vector2(44f, 28f) * scale, new Color(1f, 0.84f, 0.20f),
            ImageShape.RoundedRectangle, 6f * scale);
        badge.GetComponent<UiImage>()!.RaycastTarget = false;
        Label(badge, "Label", "Ad", 20f * scale, new Color(0.15f, 0.12f, 0.05f), bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(44f, 28f) * scale);
    }

    /// <summary>The advertised app's icon: a rounded square in its accent colour with its initials.</summary>
    public static void Icon(SceneObject parent, AdCreative creative, Vector2 anchor, Vector2 offset, float size)
    {
        SceneObject icon = Box(parent, "Icon", anchor, offset, new Vector2(size, size), creative.Accent, ImageShape.RoundedRectangle, size * 0.22f);
        // The icon's image is no raycast target, so it does not take taps meant for a button on
        // its parent.
        icon.GetComponent<UiImage>()!.RaycastTarget = false;
        Label(icon, "Initials", creative.Initials, size * 0.42f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
    }
}
