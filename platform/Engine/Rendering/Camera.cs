using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective (or orthographic) camera looking along its object's forward axis. Screen points are logical pixels
/// with the origin bottom-left; their Z is the distance along the camera's forward axis. An interface camera maps
/// world points one to one onto screen pixels (the interface canvas lives in screen space).
/// </summary>
public sealed class Camera : Component
{
    private static Camera? _main;
    private static readonly List<Camera> _all = [];

    static Camera() => EngineRuntime.RegisterReset(static () => { _main = null; _all.Clear(); });

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Colour of the sky at the top of the view; the background fades to <see cref="BackgroundColor"/> at the horizon.</summary>
    public Color? SkyTopColor { get; set; }

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>True for the camera that draws the interface: world coordinates are screen pixels.</summary>
    public bool IsInterfaceCamera { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" (cached until it is destroyed).</summary>
    public static Camera? Main
    {
        get
        {
            if (_main is { IsAlive: true, IsActiveAndEnabled: true } && _main.SceneObject.Tag == "MainCamera") return _main;
            _main = null;
            foreach (Camera c in _all)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") { _main = c; break; }
            return _main;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => _all;

    public float Aspect => (float)Screen.Width / Screen.Height;

    protected override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
        _all.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected override void OnDisable() => _all.Remove(this);

    /// <summary>World point to camera space (X right, Y up, Z forward), ignoring scale.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        if (IsInterfaceCamera) return new Vector3(world.X / Screen.Width, world.Y / Screen.Height, 0f);
        Vector3 c = WorldToCameraPoint(world);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(0.5f + c.X / (2f * halfW), 0.5f + c.Y / (2f * halfH), c.Z);
        }
        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3(0.5f + c.X / (z * t * Aspect) * 0.5f, 0.5f + c.Y / (z * t) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (IsInterfaceCamera) return new Vector3(world.X, world.Y, 0f);
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (IsInterfaceCamera) return new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, 0f);
        Vector3 c;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * Aspect;
            c = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            c = new Vector3((viewport.X - 0.5f) * 2f * viewport.Z * t * Aspect, (viewport.Y - 0.5f) * 2f * viewport.Z * t, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>Screen point (pixels, with Z the distance along the forward axis) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (IsInterfaceCamera) return new Vector3(screen.X, screen.Y, 0f);
        return ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    /// <summary>The ray from the camera through a screen point: origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return Orthographic ? (near, Transform.Forward) : (Transform.Position, Vector3.Normalize(far - Transform.Position));
    }
}
