using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Desktop.Rendering;

/// <summary>The camera's view volume in camera space, for sphere tests.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 _position;
    private readonly Quaternion _toCamera;
    private readonly float _near, _far, _tanH, _tanV, _secH, _secV;
    private readonly bool _orthographic;
    private readonly float _halfW, _halfH;

    /// <summary>A perspective view from <paramref name="position"/> looking along <paramref name="rotation"/>'s forward (+Z).</summary>
    public ViewFrustum(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
        : this(position, rotation, fieldOfView, aspect, near, far, orthographic: false, orthographicSize: 0f)
    {
    }

    private ViewFrustum(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far, bool orthographic, float orthographicSize)
    {
        _position = position;
        _toCamera = Quaternion.Inverse(rotation);
        _near = near;
        _far = far;
        _orthographic = orthographic;
        _tanV = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        _tanH = _tanV * aspect;
        _secV = MathF.Sqrt(1f + _tanV * _tanV);
        _secH = MathF.Sqrt(1f + _tanH * _tanH);
        _halfH = orthographicSize;
        _halfW = _halfH * aspect;
    }

    /// <summary>What <paramref name="camera"/> sees, cut off where the fog has hidden everything.</summary>
    public static ViewFrustum Of(Camera camera) => new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect,
        camera.NearClip, RenderSettings.Fog ? MathF.Min(camera.FarClip, RenderSettings.FogEnd) : camera.FarClip,
        camera.Orthographic, camera.OrthographicSize);

    /// <summary>Where the camera is, in the world.</summary>
    public Vector3 Eye => _position;

    /// <summary>
    /// Whether a sphere given in a model's own space, drawn with <paramref name="toWorld"/>, touches the view; the
    /// radius it has in the world (scaled by the transform's largest axis) comes out as <paramref name="worldRadius"/>.
    /// </summary>
    public bool Touches(Vector3 center, float radius, in Matrix4x4 toWorld, out float worldRadius)
    {
        worldRadius = radius * ScaleOf(toWorld);
        return Touches(Vector3.Transform(center, toWorld), worldRadius);
    }

    /// <summary>The largest factor by which <paramref name="toWorld"/> stretches a length (its longest axis).</summary>
    public static float ScaleOf(in Matrix4x4 toWorld)
    {
        Matrix4x4 m = toWorld;
        return MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
    }

    public bool Touches(Vector3 center, float radius)
    {
        Vector3 p = Vector3.Transform(center - _position, _toCamera);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        if (_orthographic) return MathF.Abs(p.X) - radius <= _halfW && MathF.Abs(p.Y) - radius <= _halfH;
        // Distance to each side plane through the eye: (|x| - z tan) / sec.
        return (MathF.Abs(p.X) - p.Z * _tanH) <= radius * _secH && (MathF.Abs(p.Y) - p.Z * _tanV) <= radius * _secV;
    }
}
