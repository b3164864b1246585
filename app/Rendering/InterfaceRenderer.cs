using System.Numerics;
using System.Text;
using Engine;
using Engine.Ui;
using Raylib_cs;
using Transform = Engine.Transform;

namespace Desktop.Rendering;

/// <summary>
/// Draws the interface canvases over the 3D view: images (shapes, textures, fills), text labels with alignment,
/// wrapping and outline, all faded by their transparency groups. Interface coordinates have Y up; the target has Y down.
/// </summary>
internal sealed unsafe class InterfaceRenderer : IDisposable
{
    /// <summary>
    /// Glyphs of the TTF are rasterised once at this size and scaled to each label's size when
    /// drawn.
    /// </summary>
    private const int AtlasSize = 64;

    private readonly GpuTextureCache _textures;
    private readonly DisplayFont? _display;
    private readonly InterfaceShader? _shader;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<UiText, (string Text, float Size, Vector2 Box, TextLayout.Result Layout)> _wrapped = new(ReferenceEqualityComparer.Instance);
    private readonly TextLayout.Measure _measure;
    private int _height;
    private int _width;
    private bool _inText;
    // Graphics are numbered in drawing order each frame; those before the last screen-covering one are not drawn.
    private int _drawIndex;
    private int _coverAt = -1;
    private bool _scanning;

    /// <param name="fontPath">The bundled TTF; the display font's atlas (DisplayFont.png and its glyph table) lies beside it.</param>
    /// <param name="textures">The window's texture cache, shared with the scene's renderer.</param>
    public InterfaceRenderer(GpuTextureCache textures, string fontPath)
    {
        _textures = textures;
        // The spacing here must match the one DrawText uses, or lines would be wrapped at widths
        // other than those drawn.
        _measure = (text, size) => Measure(text, size, size * Spacing);
        string atlasPath = Path.Combine(Path.GetDirectoryName(fontPath) ?? ".", "DisplayFont.png");
        _display = DisplayFont.TryLoad(atlasPath);
        if (_display != null)
        {
            _shader = new InterfaceShader(_display.Spread, _display.BaseSize);
            if (!_shader.IsValid)
            {
                EngineLog.Warning("The interface shader does not compile here; texts are drawn plainly.");
                _shader.Dispose();
                _shader = null;
                _display.Dispose();
                _display = null;
            }
        }
        if (_display != null)
        {
            _font = Raylib.GetFontDefault();
            return;
        }
        // Without the atlas, the TTF itself (or raylib's own font), with the outline drawn by offset copies.
        int[] codepoints = Codepoints();
        // Only a font loaded from the file is ours to unload; the default font belongs to raylib.
        _ownsFont = File.Exists(fontPath);
        _font = _ownsFont ? Raylib.LoadFontEx(fontPath, AtlasSize, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Whether texts are drawn with the display font (rounded, outlined by the shader).</summary>
    public bool UsesDisplayFont => _display != null;

    // The characters the engine's fonts report as drawn, so that a text the framework accepts is one the atlas holds.
    private static int[] Codepoints() => [.. UiFont.DrawnCodepoints];

    /// <summary>
    /// Finds, before the frame is drawn, the last image in drawing order that paints the whole logical screen
    /// opaquely (a full-screen ad's backdrop, say): nothing drawn before it can show, so the 3D view and the
    /// interface beneath it are skipped. Returns whether such an image is up this frame.
    /// </summary>
    public bool Prepare(int width, int height)
    {
        _height = height;
        _width = width;
        _coverAt = -1;
        _drawIndex = 0;
        _scanning = true;
        Walk();
        _scanning = false;
        return _coverAt >= 0;
    }

    /// <summary>Draws the interface of the frame <see cref="Prepare"/> looked at.</summary>
    public void Draw()
    {
        _drawIndex = 0;
        Walk();
        EndText();
    }

    private void Walk()
    {
        IReadOnlyList<Canvas> canvases = Canvas.All;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsActiveAndEnabled) DrawTree(c.Transform, 1f);
        }
        // The device's overlays (popups, ads, the inspector) come last, over the game and its interface.
        IReadOnlyList<IOverlay> overlays = OverlayLayer.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            Transform? content = overlays[i].Content;
            if (content != null) DrawTree(content, 1f);
        }
    }

    // The text shader is on only for runs of labels: for everything else raylib's default shader is cheaper.
    private void BeginText()
    {
        if (_inText) return;
        _shader!.Begin();
        _inText = true;
    }

    private void EndText()
    {
        if (!_inText) return;
        _shader!.End();
        _inText = false;
    }

    private void DrawTree(Transform t, float alpha)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        TransparencyGroup? group = obj.GetComponent<TransparencyGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.003f) return;
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Draws || !g.IsActiveAndEnabled) continue;
            UiRect? rect = g.Rect;
            if (rect == null) continue;
            int index = _drawIndex++;
            if (_scanning)
            {
                if (g is UiImage cover && Covers(cover, rect, alpha)) _coverAt = index;
                continue;
            }
            if (index < _coverAt) continue;
            if (g is UiImage img)
            {
                EndText();
                DrawImage(img, rect, alpha);
            }
            else if (g is UiText text) DrawText(text, rect, alpha);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), alpha);
    }

    /// <summary>
    /// Measures the rectangle from its corners on the target, so scale and rotation are already
    /// included. The angle is that of the top edge; with Y down it grows clockwise, as raylib
    /// expects. A top edge running straight down the target gives 90.
    /// </summary>
    private (Vector2 Center, Vector2 Size, float Angle) Frame(UiRect rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        Vector2 bl = Screen(c[0]), tl = Screen(c[1]), tr = Screen(c[2]);
        Vector2 center = (bl + tr) * 0.5f;
        float w = Vector2.Distance(tl, tr), h = Vector2.Distance(bl, tl);
        float angle = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * Mathf.Rad2Deg;
        return (center, new Vector2(w, h), angle);
    }

    /// <summary>
    /// With a height of 720, a point at Y 700 lands 20 below the top.
    /// </summary>
    private Vector2 Screen(Vector3 p) => new(p.X, _height - p.Y);

    private static Raylib_cs.Color Tint(Engine.Color c, float alpha) => SceneRenderer.ToRaylib(c.WithAlpha(c.A * alpha));

    /// <summary>Whether the image is a plain rectangle, fully opaque, that fills the whole logical screen.</summary>
    private bool Covers(UiImage img, UiRect rect, float alpha)
    {
        if (img.Texture != null || img.Shape != ImageShape.Rectangle || img.FillMethod != FillMethod.None) return false;
        if (Tint(img.Color, alpha).A != 255) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Upright (drawn as an axis-aligned rectangle) and reaching every edge of the screen.
        if (MathF.Abs(c[0].X - c[1].X) > 0.01f || MathF.Abs(c[1].Y - c[2].Y) > 0.01f) return false;
        float left = MathF.Min(c[0].X, c[2].X), right = MathF.Max(c[0].X, c[2].X);
        float bottom = MathF.Min(c[0].Y, c[2].Y), top = MathF.Max(c[0].Y, c[2].Y);
        return left <= 0f && bottom <= 0f && right >= _width && top >= _height;
    }

    private void DrawImage(UiImage img, UiRect rect, float alpha)
    {
        var (center, size, angle) = Frame(rect);
        if (size.X <= 0 || size.Y <= 0) return;
        Raylib_cs.Color color = Tint(img.Color, alpha);
        // Without a fill method FillAmount is ignored and the image counts as full.
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;

        if (img.Texture != null)
        {
            Raylib_cs.Texture2D tex = _textures.Get(img.Texture);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var dst = new Rectangle(center.X, center.Y, size.X, size.Y);
            var origin = new Vector2(size.X / 2, size.Y / 2);
            // Source and target are cropped alike, so the picture is cut and not squeezed. The
            // origin stays relative to the full rectangle to keep rotation about its centre. At a
            // width of 100 and fill 0.25, the strip spans -50 to -25 from the centre; a vertical
            // fill of the same numbers keeps the bottom, from 25 to 50 below it.
            if (img.FillMethod == FillMethod.Horizontal) { src.Width *= fill; dst.Width *= fill; }
            else if (img.FillMethod == FillMethod.Vertical) { src.Y = tex.Height * (1 - fill); src.Height *= fill; dst.Height *= fill; origin.Y -= size.Y * (1 - fill); }
            Raylib.DrawTexturePro(tex, src, dst, origin, angle, color);
            return;
        }

        if (img.FillMethod == FillMethod.Radial360 || img.Shape == ImageShape.Circle)
        {
            // The shorter side bounds the circle. A radial fill starts at the top and runs
            // clockwise, so 0.25 covers -90 to 0 degrees, the upper right quarter.
            float radius = MathF.Min(size.X, size.Y) / 2f;
            if (img.FillMethod == FillMethod.Radial360)
                Raylib.DrawCircleSector(center, radius, -90f, -90f + 360f * fill, 48, color);
            else if (MathF.Abs(size.X - size.Y) < 1f)
                Raylib.DrawCircleV(center, radius, color);
            else
                Raylib.DrawEllipse((int)center.X, (int)center.Y, size.X / 2f, size.Y / 2f, color);
            if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                Raylib.DrawRing(center, radius - img.OutlineWidth, radius, 0, 360, 48, Tint(img.OutlineColor, alpha));
            return;
        }

        Vector2 drawSize = size;
        Vector2 offset = Vector2.Zero;
        // The offset moves the shrunken rectangle from the centre to the left or bottom edge: 100
        // wide at fill 0.25 gives 25 wide, moved by -37.5, so its left edge stays at -50.
        if (img.FillMethod == FillMethod.Horizontal) { drawSize.X *= fill; offset.X = -(size.X - drawSize.X) / 2f; }
        else if (img.FillMethod == FillMethod.Vertical) { drawSize.Y *= fill; offset.Y = (size.Y - drawSize.Y) / 2f; }

        // The calls further down take no angle, so tilts of up to half a degree are drawn upright
        // there.
        if (MathF.Abs(angle) > 0.5f)
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, drawSize.X, drawSize.Y), drawSize / 2f, angle, color);
            return;
        }
        var r = new Rectangle(center.X - size.X / 2f + (size.X - drawSize.X) / 2f + offset.X, center.Y - drawSize.Y / 2f + offset.Y, drawSize.X, drawSize.Y);
        if (img.Shape == ImageShape.RoundedRectangle)
        {
            // Raylib takes the radius as a share of half the shorter side: 12 on a side of 40
            // gives 0.6, and a radius past half the side is clamped to 1.
            float roundness = Math.Clamp(img.CornerRadius * 2f / MathF.Min(r.Width, r.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(r, roundness, 8, color);
            if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, img.OutlineWidth, Tint(img.OutlineColor, alpha));
        }
        else
        {
            Raylib.DrawRectangleRec(r, color);
            if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                Raylib.DrawRectangleLinesEx(r, img.OutlineWidth, Tint(img.OutlineColor, alpha));
        }
    }

    private const float LineHeight = TextLayout.LineHeight;

    // Space between characters, in parts of the font size.
    private const float Spacing = 0.02f;

    private void DrawText(UiText label, UiRect rect, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var (center, size, angle) = Frame(rect);
        // The font size follows the scale between the label's own height and its height on the
        // target: size 20 in a box of 50 drawn 100 high asks for 40. A zero height leaves it
        // unscaled.
        float asked = label.FontSize * (size.Y > 0 && rect.Size.Y > 0 ? size.Y / rect.Size.Y : 1f);
        (float fontSize, string[] lines) = Layout(label, asked, size);
        float spacing = fontSize * Spacing;
        float blockHeight = TextLayout.BlockHeight(lines.Length, fontSize);

        // Alignment is read as a grid of three columns, row by row: 5 gives column 2 and row 1,
        // right and middle.
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        // Measured from the centre with Y down: a block of 40 in a box of 100 starts at -50, -20
        // or 10.
        float top = row switch { 0 => -size.Y / 2f, 1 => -blockHeight / 2f, _ => size.Y / 2f - blockHeight };
        Raylib_cs.Color color = Tint(label.Color, alpha);
        if (_display != null)
        {
            BeginText();
            bool outlined = label.OutlineColor.A > 0;
            // The colour goes in without the group's alpha because the shader multiplies the
            // outline by the vertex alpha, which Tint has already faded. Labels without an outline
            // skip the call, as their modes ignore the colour, and so do not break the batch.
            if (outlined) _shader!.SetOutline(SceneRenderer.ToRaylib(label.OutlineColor));
            int mode = (label.Bold, outlined) switch
            {
                (false, true) => InterfaceShader.Regular,
                (true, true) => InterfaceShader.Bold,
                (false, false) => InterfaceShader.RegularPlain,
                _ => InterfaceShader.BoldPlain,
            };
            for (int i = 0; i < lines.Length; i++)
            {
                float width = _display.Measure(lines[i], fontSize, spacing);
                float x = col switch { 0 => -size.X / 2f, 1 => -width / 2f, _ => size.X / 2f - width };
                // Text rotates with its rectangle about the rectangle's centre.
                _display.DrawLine(lines[i], center, new Vector2(-x, -(top + i * fontSize * LineHeight)), angle, fontSize, spacing, color, mode);
            }
            return;
        }
        Raylib_cs.Color outline = Tint(label.OutlineColor, alpha);
        // The offset grows with the text but stays visible on small sizes: 20 gives 1.5, 50 gives
        // 3.
        float o = MathF.Max(1.5f, fontSize * 0.06f);
        for (int i = 0; i < lines.Length; i++)
        {
            byte[] bytes = Utf8(lines[i]);
            fixed (byte* p = bytes)
            {
                float width = Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, spacing).X;
                float x = col switch { 0 => -size.X / 2f, 1 => -width / 2f, _ => size.X / 2f - width };
                // Raylib subtracts the origin from the position before rotating, so the negated
                // line start places the line there and turns it about the rectangle's centre.
                Vector2 origin = new(-x, -(top + i * fontSize * LineHeight));
                if (label.OutlineColor.A > 0)
                {
                    Raylib.DrawTextPro(_font, (sbyte*)p, center + new Vector2(o, o), origin, angle, fontSize, spacing, outline);
                    Raylib.DrawTextPro(_font, (sbyte*)p, center + new Vector2(-o, o), origin, angle, fontSize, spacing, outline);
                    Raylib.DrawTextPro(_font, (sbyte*)p, center + new Vector2(o, -o), origin, angle, fontSize, spacing, outline);
                    Raylib.DrawTextPro(_font, (sbyte*)p, center + new Vector2(-o, -o), origin, angle, fontSize, spacing, outline);
                }
                // The fill follows the four outline copies so that it covers their inner parts.
                Raylib.DrawTextPro(_font, (sbyte*)p, center, origin, angle, fontSize, spacing, color);
                if (label.Bold)
                    Raylib.DrawTextPro(_font, (sbyte*)p, center + new Vector2(0.8f, 0), origin, angle, fontSize, spacing, color);
            }
        }
    }

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out byte[]? b)) return b;
        if (_utf8.Count > 4096) _utf8.Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        // The extra byte stays zero and ends the string for raylib, which takes only a pointer.
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, b);
        _utf8[text] = b;
        return b;
    }

    /// <summary>The label's lines and the size they fit its box at (cached until the text or the box changes).</summary>
    private TextLayout.Result Layout(UiText label, float fontSize, Vector2 box)
    {
        bool known = _wrapped.TryGetValue(label, out var w);
        if (known && ReferenceEquals(w.Text, label.Text) && w.Size == fontSize && w.Box == box) return w.Layout;
        TextLayout.Result result = TextLayout.Fit(label.Text, fontSize, box.X, box.Y, _measure, known ? w.Layout.Lines : null);
        if (_wrapped.Count > 1024) _wrapped.Clear();
        _wrapped[label] = (label.Text, fontSize, box, result);
        return result;
    }

    private float Measure(string text, float fontSize, float spacing) =>
        _display != null ? _display.Measure(text, fontSize, spacing) : Raylib.MeasureTextEx(_font, text, fontSize, spacing).X;

    /// <summary>
    /// Needs the window still open, since shader, atlas and font are released through its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        _shader?.Dispose();
        _display?.Dispose();
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
