using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Ui;

/// <summary>
/// A rectangle of the interface laid out against its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), anchored position (pivot offset from the anchor point) and size delta (pixels
/// added to the anchored size). The rectangle sits at its transform, so moving the transform moves it.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Sync(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Sync(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Sync(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Sync(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; _synced = false; Sync(); }
    }

    private Vector2 _anchored;
    private Vector3 _appliedLocal;
    private bool _synced;

    /// <summary>
    /// Keeps the transform at the anchored position as the parent's rectangle changes; a transform moved directly
    /// (flying icons) moves the anchored position with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sync()
    {
        if (SceneObjectOrNull == null) return;
        Vector3 local = Transform.LocalPosition;
        if (_synced && local != _appliedLocal) _anchored = new Vector2(local.X, local.Y) - AnchorReference();
        Vector2 r = AnchorReference() + _anchored;
        var want = new Vector3(r.X, r.Y, local.Z);
        if (want != local) Transform.LocalPosition = want;
        _appliedLocal = want;
        _synced = true;
    }

    /// <summary>Width and height in the parent's pixels (before this object's scale).</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local coordinates, relative to the pivot.</summary>
    public RectangleF LocalRect
    {
        get
        {
            Vector2 s = Size;
            return new RectangleF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Fills the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncChain();
        RectangleF r = LocalRect;
        Matrix4x4 m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.Left, r.Top, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.Left, r.Bottom, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.Right, r.Bottom, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.Right, r.Top, 0), m);
    }

    /// <summary>Axis-aligned bounds on screen in pixels (origin bottom-left; X, Y is the bottom-left corner).</summary>
    public RectangleF ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectangleF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        RectangleF r = ScreenRect;
        return screenPoint.X >= r.X && screenPoint.X <= r.X + r.Width && screenPoint.Y >= r.Y && screenPoint.Y <= r.Y + r.Height;
    }

    /// <summary>Stretches to fill the parent with the given margins (left, bottom, right, top).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchored = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        _synced = false;
        Sync();
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each axis), with the pivot there too, at an offset and size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = anchor;
        _sizeDelta = size;
        _anchored = offset;
        _synced = false;
        Sync();
        return this;
    }

    internal override void OnAttached() => Sync();

    private void SyncChain()
    {
        ParentRect()?.SyncChain();
        Sync();
    }

    private UiRect? ParentRect() => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 ParentSize()
    {
        UiRect? p = SceneObjectOrNull == null ? null : ParentRect();
        return p?.Size ?? new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>The anchors' point in the parent's local coordinates (relative to the parent's pivot).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 AnchorReference()
    {
        UiRect? parent = ParentRect();
        if (parent == null) return Vector2.Zero;
        Vector2 ps = parent.Size;
        Vector2 parentMin = -parent._pivot * ps;
        Vector2 anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentMin + ps * anchor;
    }
}
