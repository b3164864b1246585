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

    public SceneRenderer(GpuTextureCache textures)
    {
        _textures = textures;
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

    public void Draw(Camera camera)
    {
        DrawCalls = 0;
        Camera3D cam = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(cam);
        Rlgl.DisableBackfaceCulling();
        SetLighting(camera);

        _transparent.Clear();
        Vector3 eye = camera.Transform.Position;
        IReadOnlyList<Renderer> renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.Visible || r.SharedMaterial == null) continue;
            if (MaterialStyle.Of(r.SharedMaterial).Blend is MaterialBlend.Opaque or MaterialBlend.Cutout) DrawRenderer(r);
            else _transparent.Add((r, Vector3.DistanceSquared(eye, r.Transform.Position)));
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) DrawRenderer(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        DrawParticles(cam);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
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

    private void DrawRenderer(Renderer r)
    {
        if (r is not MeshRenderer mr || mr.Mesh == null) return;
        Raylib_cs.Mesh? gpu = _meshes.Get(mr.Mesh);
        if (gpu == null) return;
        Engine.Rendering.Material m = r.SharedMaterial!;
        MaterialStyle style = MaterialStyle.Of(m);

        Engine.Rendering.Texture2D? tex = style.Textured ? m.MainTexture : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _textures.Get(tex) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Vector4 flags = new(style.Lit ? 1 : 0, style.VertexColor && mr.Mesh.Colors != null ? 1 : 0, tex != null ? 1 : 0, RenderSettings.Fog ? 1 : 0);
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
        Matrix4x4 model = r.Transform.LocalToWorld * Mirror;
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
}
