using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under a moving object (a truck), which grounds it in the picture: it follows the
/// object's position and heading on whatever is below, shrinks and fades as the object rises, and goes when nothing
/// is below or nothing draws (headless).
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (X) and length (Z) of the patch, metres.</summary>
    public Vector2 size = new(2.8f, 5.6f);

    /// <summary>Darkness right under the object.</summary>
    public float opacity = 0.42f;

    /// <summary>Offset of the patch's centre along the object's forward axis.</summary>
    public float forwardOffset;

    private const float Lift = 0.05f;
    private const float MaxHeight = 8f;

    private SceneObject? _patch;
    private Material? _material;
    private float _shownOpacity = -1f;

    public SceneObject? Patch => _patch;

    protected override void Awake()
    {
        _patch = new SceneObject(SceneObject.Name + " Shadow");
        _patch.AddComponent(new MeshRenderer { Mesh = Disc, SharedMaterial = ShadowMaterial(), CastShadows = false });
        _material = _patch.GetComponent<MeshRenderer>()!.Material;
        _patch.SetActive(false);
        // A scene loads between frames and draws before its first update: placed now, the shadow is in that picture.
        Place();
    }

    protected override void OnDisable()
    {
        if (_patch is { IsAlive: true }) _patch.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_patch is { IsAlive: true }) SceneObject.Destroy(_patch);
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_patch == null || _material == null) return;
        // Headless nothing draws, so the ray is not worth casting.
        if (Screenshots.Backend == null)
        {
            if (_patch.ActiveSelf) _patch.SetActive(false);
            return;
        }
        Transform t = Transform;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        Vector3 from = t.Position + forward * forwardOffset + new Vector3(0f, 0.3f, 0f);
        if (!PhysicsWorld.Raycast(from, -Vector3.UnitY, out RaycastHit hit, MaxHeight, LayerMask.DefaultRaycastLayers))
        {
            if (_patch.ActiveSelf) _patch.SetActive(false);
            return;
        }
        if (!_patch.ActiveSelf) _patch.SetActive(true);
        float height = MathF.Max(0f, hit.Distance - 0.3f);
        float k = 1f - Mathf.Clamp01(height / MaxHeight);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        Quaternion tilt = Tilt(hit.Normal);
        _patch.Transform.SetPositionAndRotation(hit.Point + hit.Normal * Lift, tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        float scale = 0.6f + 0.4f * k;
        _patch.Transform.LocalScale = new Vector3(size.X * scale, 1f, size.Y * scale);
        float alpha = opacity * k;
        if (MathF.Abs(alpha - _shownOpacity) > 0.01f)
        {
            _shownOpacity = alpha;
            _material.Color = new Color(0f, 0f, 0f, alpha);
        }
    }

    /// <summary>A fixed patch under something that stands still (a crate, a prop): a child lying on the ground below it.</summary>
    public static SceneObject StaticPatch(Transform parent, Vector2 size, float opacity = 0.35f, float groundY = 0f)
    {
        var patch = new SceneObject("Shadow", parent);
        Material material = ShadowMaterial();
        material.Color = new Color(0f, 0f, 0f, opacity);
        patch.AddComponent(new MeshRenderer { Mesh = Disc, SharedMaterial = material, CastShadows = false });
        patch.Transform.Position = new Vector3(parent.Position.X, groundY + Lift, parent.Position.Z);
        patch.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        return patch;
    }

    // The turn that lays the patch flat on a slope with this normal.
    private static Quaternion Tilt(Vector3 normal)
    {
        Vector3 axis = Vector3.Cross(Vector3.UnitY, normal);
        float sin = axis.Length();
        if (sin < 1e-4f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(Vector3.UnitY, normal)));
    }

    private static Mesh? _disc;

    /// <summary>A unit disc on the ground whose vertex alpha falls from full at the centre to clear at the rim.</summary>
    public static Mesh Disc => _disc ??= CreateDisc(24);

    /// <summary>An unlit material that darkens by the mesh's vertex alpha (as the skid marks do).</summary>
    public static Material ShadowMaterial()
    {
        var material = new Material("Unlit/BlobShadow", "blob shadow") { Color = new Color(0f, 0f, 0f, 0.42f), RenderQueue = 3000 };
        material.EnableKeyword(MaterialStyle.UnlitKeyword);
        material.EnableKeyword(MaterialStyle.AlphaBlendKeyword);
        return material;
    }

    private static Mesh CreateDisc(int segments)
    {
        // Centre, an inner ring at 72 % (still dark) and the rim (clear): a soft edge without a texture.
        var vertices = new Vector3[1 + 2 * segments];
        var colors = new Color[vertices.Length];
        vertices[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[1 + i] = dir * 0.36f;
            colors[1 + i] = new Color(1f, 1f, 1f, 0.9f);
            vertices[1 + segments + i] = dir * 0.5f;
            colors[1 + segments + i] = new Color(1f, 1f, 1f, 0f);
        }
        var triangles = new List<int>(segments * 9);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int inI = 1 + i, inJ = 1 + j, outI = 1 + segments + i, outJ = 1 + segments + j;
            // Wound to face up, like the engine's plane.
            triangles.AddRange([0, inJ, inI]);
            triangles.AddRange([inI, inJ, outJ]);
            triangles.AddRange([inI, outJ, outI]);
        }
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("Blob Shadow") { Vertices = vertices, Colors = colors, Normals = normals, Triangles = [.. triangles], Uv = new Vector2[vertices.Length] };
    }
}
