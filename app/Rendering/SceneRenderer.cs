using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
// The game has a global BlendMode of its own, which would hide Raylib's.
using RBlendMode = Raylib_cs.BlendMode;

namespace Desktop.Rendering;

/// <summary>
/// Draws the 3D view of a camera: the sky, every visible renderer (opaque first, then transparent ones far to
/// near) and the particle effects. The engine's world is left-handed; the drawing mirrors Z into OpenGL's
/// right-handed space, so culling is off and the mirror is part of every model matrix.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures;
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Raylib_cs.Texture2D _soft;
    private readonly int _locSun, _locSunColor, _locAmbient, _locView, _locFlags, _locAlpha, _locFog, _locFogRange, _locUv;
    private readonly List<(Renderer R, float Depth)> _transparent = new(128);
    private readonly Dictionary<Engine.Rendering.Mesh, (Vector3 Center, float Radius, int Version)> _bounds = new(ReferenceEqualityComparer.Instance);
    // A Comparison, not a Comparer: sorting through an IComparer makes a new delegate every frame.
    private static readonly Comparison<(Renderer R, float Depth)> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
    private Frustum _frustum;
    private readonly StaticBatches _static = new();

    public int Culled { get; private set; }

    public SceneRenderer(GpuTextureCache textures)
    {
        _textures = textures;
        _static.Rebuilt += _bounds.Clear;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locSun = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locView = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFlags = Raylib.GetShaderLocation(_shader, "flags");
        _locAlpha = Raylib.GetShaderLocation(_shader, "alpha");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        Image w = Raylib.GenImageColor(4, 4, RColor.White);
        _white = Raylib.LoadTextureFromImage(w);
        Raylib.UnloadImage(w);
        Image g = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(g);
        Raylib.UnloadImage(g);
    }

    public int DrawCalls { get; private set; }

    public static Camera3D ToRaylib(Camera camera)
    {
        Vector3 pos = camera.Transform.Position;
        Vector3 fwd = camera.Transform.Forward;
        Vector3 up = camera.Transform.Up;
        return new Camera3D
        {
            Position = Flip(pos),
            Target = Flip(pos + fwd),
            Up = Flip(up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RColor ToRaylib(EColor c) =>
        new(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));

    /// <summary>Draws the sky background for the camera over the whole target.</summary>
    public static void DrawBackground(Camera camera, int width, int height)
    {
        // Clearing also resets the depth buffer, which the gradient alone would not.
        Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
        if (camera.SkyTopColor is EColor top)
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(top), ToRaylib(camera.BackgroundColor));
    }

    /// <summary>Draws the camera's view into the current viewport, whose width over height is <paramref name="aspect"/>.</summary>
    public void Draw(Camera camera, float aspect)
    {
        DrawCalls = 0;
        Culled = 0;
        _frustum = new Frustum(camera);
        Camera3D cam = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Begin3D(cam, aspect, camera.NearClip, camera.FarClip);
        Rlgl.DisableBackfaceCulling();
        SetLighting(camera);

        _transparent.Clear();
        _static.Update();
        DrawStaticBatches();
        Vector3 eye = camera.Transform.Position;
        IReadOnlyList<Renderer> renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.Visible || r.SharedMaterial == null || _static.IsMerged(r)) continue;
            if (!InView(r)) { Culled++; continue; }
            if (MaterialStyle.Of(r.SharedMaterial).Blend is MaterialBlend.Opaque or MaterialBlend.Cutout) DrawRenderer(r);
            else _transparent.Add((r, Vector3.DistanceSquared(eye, r.Transform.Position)));
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i].R);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        DrawParticles(cam);
        _meshes.EndFrame();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The camera's projection and view, for a viewport of the given shape: the window's own size says nothing
    /// when the logical screen is scaled into part of it. The caller sets its 2D projection again afterwards.
    /// </summary>
    private static void Begin3D(Camera3D cam, float aspect, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        double top = cam.Projection == CameraProjection.Perspective ? near * Math.Tan(cam.FovY * 0.5 * Math.PI / 180.0) : cam.FovY * 0.5;
        double right = top * aspect;
        Rlgl.SetMatrixProjection(cam.Projection == CameraProjection.Perspective
            ? Raymath.MatrixFrustum(-right, right, -top, top, near, far)
            : Raymath.MatrixOrtho(-right, right, -top, top, near, far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(cam.Position, cam.Target, cam.Up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Whether the renderer's bounding sphere touches the camera's view (what lies behind or beside it is skipped).</summary>
    private bool InView(Renderer r) => r is not MeshRenderer { Mesh: { } mesh } || InView(mesh, r.Transform.LocalToWorld);

    private bool InView(Engine.Rendering.Mesh mesh) => InView(mesh, Matrix4x4.Identity);

    private bool InView(Engine.Rendering.Mesh mesh, Matrix4x4 m)
    {
        if (!_bounds.TryGetValue(mesh, out var b) || b.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds;
            b = ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f, mesh.Version);
            _bounds[mesh] = b;
        }
        Vector3 center = Vector3.Transform(b.Center, m);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return _frustum.Touches(center, b.Radius * scale);
    }

    private void SetLighting(Camera camera)
    {
        DirectionalLight? sun = DirectionalLight.Sun;
        Vector3 dir = sun != null ? Flip(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        EColor sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.9f, 0.85f);
        EColor amb = RenderSettings.AmbientColor;
        Vector3 view = Flip(camera.Transform.Position);
        SetVec3(_locSun, dir);
        SetVec3(_locSunColor, new Vector3(sc.R, sc.G, sc.B));
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locView, view);
        EColor fog = RenderSettings.FogColor;
        SetVec3(_locFog, new Vector3(fog.R, fog.G, fog.B));
        Vector2 range = new(RenderSettings.FogStart, RenderSettings.FogEnd);
        Raylib.SetShaderValue(_shader, _locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void DrawStaticBatches()
    {
        IReadOnlyList<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material)> batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            (Engine.Rendering.Mesh mesh, Engine.Rendering.Material material) = batches[i];
            if (!InView(mesh)) { Culled++; continue; }
            DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    private void DrawRenderer(Renderer r)
    {
        if (r is not MeshRenderer mr || mr.Mesh == null) return;
        DrawMesh(mr.Mesh, r.SharedMaterial!, r.Transform.LocalToWorld);
    }

    private void DrawMesh(Engine.Rendering.Mesh mesh, Engine.Rendering.Material m, Matrix4x4 toWorld)
    {
        Raylib_cs.Mesh? gpu = _meshes.Get(mesh);
        if (gpu == null) return;
        MaterialStyle style = MaterialStyle.Of(m);

        Engine.Rendering.Texture2D? tex = style.Textured ? m.MainTexture : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _textures.Get(tex) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Vector4 flags = new(style.Lit ? 1 : 0, style.VertexColor && mesh.Colors != null ? 1 : 0, tex != null ? 1 : 0, RenderSettings.Fog ? 1 : 0);
        Raylib.SetShaderValue(_shader, _locFlags, &flags, ShaderUniformDataType.Vec4);
        Vector2 alpha = new(style.AlphaScale, style.Blend == MaterialBlend.Cutout ? style.Cutoff : 0.001f);
        Raylib.SetShaderValue(_shader, _locAlpha, &alpha, ShaderUniformDataType.Vec2);
        Vector2 off = m.MainTextureOffset, scale = m.MainTextureScale;
        Vector4 uv = new(off.X, off.Y, scale.X, scale.Y);
        Raylib.SetShaderValue(_shader, _locUv, &uv, ShaderUniformDataType.Vec4);

        switch (style.Blend)
        {
            case MaterialBlend.Additive: Raylib.BeginBlendMode(RBlendMode.Additive); break;
            case MaterialBlend.Multiply: Raylib.BeginBlendMode(RBlendMode.Multiplied); break;
            case MaterialBlend.Transparent: Raylib.BeginBlendMode(RBlendMode.AlphaPremultiply); break;
            case MaterialBlend.Fade: Raylib.BeginBlendMode(RBlendMode.Alpha); break;
        }
        Matrix4x4 model = toWorld * Mirror;
        // System.Numerics keeps row vectors; raylib wants column vectors.
        Raylib.DrawMesh(gpu.Value, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    private void DrawParticles(Camera3D cam)
    {
        IReadOnlyList<ParticleEffect> effects = RenderRegistry.ParticleEffects;
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(RBlendMode.Alpha);
        for (int e = 0; e < effects.Count; e++)
        {
            ParticleEffect fx = effects[e];
            if (!fx.IsActiveAndEnabled) continue;
            ReadOnlySpan<ParticleEffect.Particle> ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly ParticleEffect.Particle p = ref ps[i];
                if (p.Age >= p.Lifetime) continue;
                float life = p.Age / p.Lifetime;
                float size = p.Size * (1f + (fx.EndSizeFactor - 1f) * life);
                EColor c = p.Color.WithAlpha(p.Color.A * (1f - life));
                Raylib.DrawBillboard(cam, _soft, Flip(p.Position), size, ToRaylib(c));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The camera's view volume in camera space, for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _position;
        private readonly Quaternion _toCamera;
        private readonly float _near, _far, _tanH, _tanV, _secH, _secV;
        private readonly bool _orthographic;
        private readonly float _halfW, _halfH;

        public Frustum(Camera camera)
        {
            _position = camera.Transform.Position;
            _toCamera = Quaternion.Inverse(camera.Transform.Rotation);
            _near = camera.NearClip;
            // Beyond the end of the fog everything is fog colour: no need to draw it.
            _far = RenderSettings.Fog ? MathF.Min(camera.FarClip, RenderSettings.FogEnd) : camera.FarClip;
            _orthographic = camera.Orthographic;
            _tanV = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
            _tanH = _tanV * camera.Aspect;
            _secV = MathF.Sqrt(1f + _tanV * _tanV);
            _secH = MathF.Sqrt(1f + _tanH * _tanH);
            _halfH = camera.OrthographicSize;
            _halfW = _halfH * camera.Aspect;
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
}
