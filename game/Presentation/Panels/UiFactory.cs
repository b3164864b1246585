using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>Small builders for the interface objects of the game's scenes.</summary>
public static class UiFactory
{
    public const int UiLayer = 5;

    /// <summary>A rectangle object under <paramref name="parent"/>, anchored at one point.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent) { Layer = UiLayer };
        obj.AddComponent(new UiRect
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            SizeDelta = size,
            AnchoredPosition = position,
        });
        return obj;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent) { Layer = UiLayer };
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, AnchoredPosition = Vector2.Zero });
        return obj;
    }

    /// <summary>A bold character's width as a share of the type size (wide enough for Cyrillic capitals).</summary>
    public const float CharacterWidth = 0.62f;

    /// <summary>Makes the type of <paramref name="label"/> small enough for its text to fit <paramref name="width"/> pixels on one line.</summary>
    public static UiText Fit(UiText label, float width)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Text.Length > 0) label.FontSize = MathF.Min(label.FontSize, width / (CharacterWidth * label.Text.Length));
        return label;
    }

    public static UiText Text(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = true)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, Bold = bold, OutlineColor = new Color(0f, 0f, 0f, 0.35f) });
    }

    public static UiImage Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRectangle)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        return obj.AddComponent(new UiImage { Color = color, Shape = shape, RaycastTarget = false });
    }

    /// <summary>A rounded button with a caption; returns its object.</summary>
    public static SceneObject Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        obj.AddComponent(new UiImage { Color = color, Shape = ImageShape.RoundedRectangle, CornerRadius = size.Y * 0.4f });
        obj.AddComponent<UiButton>();
        Text(name + " Caption", obj.Transform, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, size.Y * 0.45f, Color.White);
        return obj;
    }

    /// <summary>
    /// A panel filling its parent, hidden at creation, with a dimmed background when <paramref name="covering"/>.
    /// Content goes below the returned panel's object.
    /// </summary>
    public static T Panel<T>(string name, Transform parent, bool shownAtStart, bool covering, Color? background = null) where T : Panel, new()
    {
        SceneObject obj = Stretch(name, parent);
        obj.AddComponent<TransparencyGroup>();
        if (background is Color bg) obj.AddComponent(new UiImage { Color = bg, RaycastTarget = covering });
        return obj.AddComponent(new T { enabledOnActivation = shownAtStart, covering = covering });
    }
}
