using System.Numerics;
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
    private readonly ShaderVariants _shaders = new();
    private Raylib_cs.Material _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Raylib_cs.Texture2D _soft;
    private readonly List<(Renderer R, float Depth)> _transparent = new(128);
    private readonly Dictionary<Engine.Rendering.Mesh, MeshShape> _bounds = new(ReferenceEqualityComparer.Instance);
    // The upward faces of the large opaque meshes drawn this frame (the ground, the road): below them no sky shows.
    private readonly GroundCover.Face[] _cover = new GroundCover.Face[GroundCover.MaxFaces];
    private const int CullFront = 0, CullBack = 1;
    private bool _culling;
    // A Comparison, not a Comparer: sorting through an IComparer makes a new delegate every frame.
    private static readonly Comparison<(Renderer R, float Depth)> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<(Renderer R, float Radius)> SmallFirst = static (a, b) => a.Radius.CompareTo(b.Radius);
    private readonly List<(Renderer R, float Radius)> _late = new(16);
    // The registry's renderers less those merged into the static batches (most of a level's), refreshed when either changes.
    private readonly List<Renderer> _candidates = new(512);
    private int _candidatesVersion = -1;

    /// <summary>
    /// Meshes whose triangles' edges are no longer than this (in world units) take the fog per vertex: over so small a
    /// triangle the distance, and so the fog, is as good as linear, and each pixel is spared its distance.
    /// </summary>
    private const float VertexFogEdge = 5f;

    /// <summary>Opaque meshes larger than this (in world units, bounding radius) are drawn after everything else opaque.</summary>
    private const float LateRadius = 60f;
    private ViewFrustum _frustum;
    private readonly StaticBatches _static = new();
    private readonly FrameBatches _batches = new();
    private readonly Action<Raylib_cs.Mesh, FrameBatches.Kind> _drawBatch;
    private static readonly Engine.Rendering.Material BatchMaterial = new("Standard", "frame batch");

    public int Culled { get; private set; }

    public SceneRenderer(GpuTextureCache textures)
    {
        _textures = textures;
        _drawBatch = DrawBatch;
        _static.Rebuilt += _bounds.Clear;
        _static.Rebuilt += UseStaticBlocks;
        _static.Rebuilt += () => _candidatesVersion = -1;
        _material = Raylib.LoadMaterialDefault();
        Image w = Raylib.GenImageColor(4, 4, RColor.White);
        _white = Raylib.LoadTextureFromImage(w);
        Raylib.UnloadImage(w);
        Image g = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(g);
        Raylib.UnloadImage(g);
    }

    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent for the last frame (the particles' quads not counted).</summary>
    public int Triangles { get; private set; }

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

    /// <summary>Clears the target to the camera's background colour (the sky's gradient comes with the scene).</summary>
    public static void DrawBackground(Camera camera) => Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));

    // The sky's depth, of 1: behind all geometry but the farthest (see SkyReach), in front of the cleared depth.
    private const float SkyDepth = 0.9999f;

    /// <summary>
    /// The sky's gradient over the whole view, behind everything: drawn after the opaque scene at the far end of
    /// the depth range, so only the pixels that nothing covers are filled. Only its top <paramref name="rows"/> are
    /// drawn (cut by the scissor, so the gradient stays as it is): below them the ground covers every pixel.
    /// </summary>
    private static void DrawSky(EColor top, EColor bottom, int width, int height, int rows, Viewport viewport)
    {
        if (rows <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 projection = Rlgl.GetMatrixProjection(), view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        bool cut = rows < height;
        if (cut)
        {
            // GL counts rows from the bottom; one row more for a logical screen scaled up.
            int shown = Math.Min(viewport.Height, (int)MathF.Ceiling((float)rows * viewport.Height / height) + 1);
            Rlgl.Scissor(viewport.X, viewport.Y + viewport.Height - shown, viewport.Width, shown);
        }
        // An orthographic Z of -d lands at depth d.
        const float Far = -SkyDepth;
        RColor t = ToRaylib(top), b = ToRaylib(bottom);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(0, 0, Far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(0, height, Far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(width, height, Far);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(0, 0, Far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(width, height, Far);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(width, 0, Far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (cut) Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>
    /// The view depth beyond which the sky is drawn over the scene: where a perspective projection from
    /// <paramref name="near"/> to <paramref name="far"/> reaches the sky's depth (a little short, for rounding).
    /// </summary>
    private static float SkyReach(float near, float far) =>
        MathF.Min(far, far * near / (far - SkyDepth * (far - near))) * 0.999f;

    /// <summary>Gathers the upward top faces of the large opaque meshes drawn this frame (none for an orthographic view).</summary>
    private int GatherCover(Camera camera)
    {
        int n = 0;
        for (int i = 0; i < _late.Count && n < _cover.Length && !camera.Orthographic; i++)
        {
            Renderer r = _late[i].R;
            MaterialStyle style = MaterialStyle.Of(r.SharedMaterial!);
            if (style.Blend != MaterialBlend.Opaque || style.AlphaScale < 1f || r is not MeshRenderer { Mesh: { } mesh }) continue;
            if (TopFace(mesh, r.Transform.LocalToWorld) is { } face) _cover[n++] = face;
        }
        return n;
    }

    /// <summary>The rows at the top of the view that the gathered faces leave open within <paramref name="reach"/>.</summary>
    private int OpenRows(Camera camera, int faces, float reach, int width, int height)
    {
        Engine.Transform eye = camera.Transform;
        return GroundCover.OpenRows(eye.Position, eye.Forward, eye.Up, camera.FieldOfView, camera.NearClip, reach,
            width, height, new ReadOnlySpan<GroundCover.Face>(_cover, 0, faces));
    }

    /// <summary>
    /// The view depth within which every pixel's point is nearer than the fog's start: the depth times the secant of
    /// the widest angle of a pixel's ray to the view's axis (the corners') is the farthest such a point can be.
    /// </summary>
    private static float FogFreeReach(Camera camera, float aspect)
    {
        float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), tanH = tanV * aspect;
        return RenderSettings.FogStart / MathF.Sqrt(1f + tanV * tanV + tanH * tanH);
    }

    /// <summary>
    /// Draws one of the large meshes (the ground, the road) in two parts split by the scissor at row
    /// <paramref name="fogRows"/>: the rows below it, where every pixel that shows lies nearer than the fog's
    /// start (the faces cover them within reach, and what shows is no farther than they are), without fog; the
    /// rows above with it. The two parts share no pixel and leave none out.
    /// </summary>
    private void DrawLate(Renderer r, int fogRows, int height, Viewport viewport)
    {
        if (r is not MeshRenderer { Mesh: { } mesh } mr) return;
        Matrix4x4 toWorld = r.Transform.LocalToWorld;
        bool closed = IsClosed(mesh);
        if (fogRows >= height || !Fogged(mesh, toWorld))
        {
            DrawMesh(mesh, mr.SharedMaterial!, toWorld, closed);
            return;
        }
        int top = Math.Min(viewport.Height, (int)MathF.Ceiling((float)fogRows * viewport.Height / height));
        Rlgl.DrawRenderBatchActive();
        if (top > 0)
        {
            Rlgl.Scissor(viewport.X, viewport.Y + viewport.Height - top, viewport.Width, top);
            DrawMesh(mesh, mr.SharedMaterial!, toWorld, closed, fogged: true);
        }
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height - top);
        DrawMesh(mesh, mr.SharedMaterial!, toWorld, closed, fogged: false);
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    /// <summary>The mesh's top face in the world when the mesh's triangles cover its whole top and the transform keeps that level and up.</summary>
    private GroundCover.Face? TopFace(Engine.Rendering.Mesh mesh, Matrix4x4 toWorld)
    {
        MeshShape shape = BoundsOf(mesh);
        if (!shape.FullTop) return null;
        Vector3 min = shape.Min, max = shape.Max;
        Vector3 a = Vector3.Transform(new Vector3(min.X, max.Y, min.Z), toWorld), b = Vector3.Transform(new Vector3(max.X, max.Y, min.Z), toWorld);
        Vector3 c = Vector3.Transform(new Vector3(max.X, max.Y, max.Z), toWorld), d = Vector3.Transform(new Vector3(min.X, max.Y, max.Z), toWorld);
        Vector3 under = Vector3.Transform(min, toWorld);
        const float Level = 1e-3f;
        if (MathF.Abs(b.Y - a.Y) > Level || MathF.Abs(c.Y - a.Y) > Level || MathF.Abs(d.Y - a.Y) > Level || under.Y >= a.Y) return null;
        return new GroundCover.Face(a, b, c, d);
    }

    /// <summary>Counts a frame whose 3D view is hidden and not drawn: no calls, no triangles.</summary>
    public void Skip()
    {
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
    }

    /// <summary>
    /// Draws the camera's view into <paramref name="viewport"/> (framebuffer pixels, GL's rows from the bottom; the
    /// current viewport), of <paramref name="width"/> x <paramref name="height"/> logical pixels. The scissor test
    /// is on afterwards, set to the viewport.
    /// </summary>
    public void Draw(Camera camera, int width, int height, Viewport viewport)
    {
        float aspect = (float)width / height;
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        _frustum = ViewFrustum.Of(camera);
        Camera3D cam = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Begin3D(cam, aspect, camera.NearClip, camera.FarClip);
        // The Z mirror turns every triangle's winding round, so the faces turned away are GL's front faces.
        Rlgl.SetCullFace(CullFront);
        SetCulling(false);
        SetLighting(camera);

        _transparent.Clear();
        _late.Clear();
        _batches.Begin();
        _static.Update();
        DrawStaticBatches();
        Vector3 eye = camera.Transform.Position;
        List<Renderer> renderers = Candidates();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.Visible || r.SharedMaterial == null) continue;
            if (!InView(r, out float radius)) { Culled++; continue; }
            MaterialStyle style = MaterialStyle.Of(r.SharedMaterial);
            if (style.Blend is MaterialBlend.Opaque or MaterialBlend.Cutout)
            {
                if (radius > LateRadius) _late.Add((r, radius));
                else if (r is MeshRenderer { Mesh: { } mesh } && FrameBatches.Accepts(mesh, style))
                {
                    Matrix4x4 toWorld = r.Transform.LocalToWorld;
                    _batches.Add(mesh, r.SharedMaterial, style, toWorld, radius, IsClosed(mesh), Fogged(mesh, toWorld));
                }
                else DrawRenderer(r);
            }
            else _transparent.Add((r, Vector3.DistanceSquared(eye, r.Transform.Position)));
        }
        _batches.Draw(_drawBatch);
        // The ground and the road last: what stands on them has claimed its pixels by then.
        _late.Sort(SmallFirst);
        int faces = GatherCover(camera);
        int fogRows = RenderSettings.Fog && faces > 0 ? OpenRows(camera, faces, FogFreeReach(camera, aspect), width, height) : height;
        for (int i = 0; i < _late.Count; i++) DrawLate(_late[i].R, fogRows, height, viewport);
        SetCulling(false);
        if (camera.SkyTopColor is EColor top)
            DrawSky(top, camera.BackgroundColor, width, height, faces > 0 ? OpenRows(camera, faces, SkyReach(camera.NearClip, camera.FarClip), width, height) : height, viewport);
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
        // The interface is drawn with raylib's own culling of back faces.
        Rlgl.SetCullFace(CullBack);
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

    /// <summary>Whether the renderer's bounding sphere touches the camera's view (what lies behind or beside it is skipped), and the sphere's radius.</summary>
    private bool InView(Renderer r, out float radius)
    {
        radius = 0f;
        return r is not MeshRenderer { Mesh: { } mesh } || InView(mesh, r.Transform.LocalToWorld, out radius);
    }

    private bool InView(Engine.Rendering.Mesh mesh) => InView(mesh, Matrix4x4.Identity, out _);

    private bool InView(Engine.Rendering.Mesh mesh, Matrix4x4 m, out float radius)
    {
        var b = BoundsOf(mesh);
        return _frustum.Touches(b.Center, b.Radius, m, out radius);
    }

    private MeshShape BoundsOf(Engine.Rendering.Mesh mesh)
    {
        if (!_bounds.TryGetValue(mesh, out MeshShape b) || b.Version != mesh.Version)
        {
            b = MeshShape.Of(mesh);
            _bounds[mesh] = b;
        }
        return b;
    }

    /// <summary>Whether the faces turned away from the camera can be skipped: solid, not flat.</summary>
    private bool IsClosed(Engine.Rendering.Mesh mesh) => BoundsOf(mesh).Closed;

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _culling = on;
    }

    private void SetLighting(Camera camera)
    {
        DirectionalLight? sun = DirectionalLight.Sun;
        Vector3 dir = sun != null ? Flip(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        EColor sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.9f, 0.85f);
        EColor amb = RenderSettings.AmbientColor;
        Vector3 view = Flip(camera.Transform.Position);
        EColor fog = RenderSettings.FogColor;
        _shaders.BeginFrame(dir, new Vector3(sc.R, sc.G, sc.B), new Vector3(amb.R, amb.G, amb.B), view,
            new Vector3(fog.R, fog.G, fog.B), new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
    }

    private void DrawStaticBatches()
    {
        IReadOnlyList<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material, bool Closed)> batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            (Engine.Rendering.Mesh mesh, Engine.Rendering.Material material, bool closed) = batches[i];
            if (!InView(mesh)) { Culled++; continue; }
            DrawMesh(mesh, material, Matrix4x4.Identity, closed);
        }
    }

    private List<Renderer> Candidates()
    {
        if (_candidatesVersion == RenderRegistry.Version) return _candidates;
        _candidatesVersion = RenderRegistry.Version;
        _candidates.Clear();
        IReadOnlyList<Renderer> all = RenderRegistry.Renderers;
        for (int i = 0; i < all.Count; i++)
            if (!_static.IsMerged(all[i])) _candidates.Add(all[i]);
        return _candidates;
    }

    private void UseStaticBlocks()
    {
        _meshes.ForgetBlocks();
        foreach ((Engine.Rendering.Mesh mesh, MeshBlocks blocks) in _static.Blocks) _meshes.UseBlocks(mesh, blocks);
    }

    private void DrawRenderer(Renderer r)
    {
        if (r is not MeshRenderer mr || mr.Mesh == null) return;
        DrawMesh(mr.Mesh, r.SharedMaterial!, r.Transform.LocalToWorld, IsClosed(mr.Mesh));
    }

    /// <summary>A batch of the frame: world-space vertices with their colours baked in, lit or not, solids or not, fogged or not.</summary>
    private void DrawBatch(Raylib_cs.Mesh gpu, FrameBatches.Kind kind)
    {
        var style = new MaterialStyle(kind.Lit, true, false, MaterialBlend.Opaque, 0.5f, 1f);
        DrawGpu(gpu, BatchMaterial, style, vertexColours: true, Matrix4x4.Identity, kind.Closed, kind.Fogged ? LitShader.Features.Fog : LitShader.Features.None);
    }

    /// <summary>
    /// Whether any of the mesh, drawn with <paramref name="toWorld"/>, can lie in the fog. Nearer than the fog's
    /// start the fog adds exactly nothing, and the software GL would still work it out for every pixel.
    /// </summary>
    private bool Fogged(Engine.Rendering.Mesh mesh, Matrix4x4 toWorld)
    {
        if (!RenderSettings.Fog) return false;
        MeshShape shape = BoundsOf(mesh);
        float radius = shape.Radius * ViewFrustum.ScaleOf(toWorld);
        return Vector3.Distance(Vector3.Transform(shape.Center, toWorld), _frustum.Eye) + radius > RenderSettings.FogStart;
    }

    private void DrawMesh(Engine.Rendering.Mesh mesh, Engine.Rendering.Material m, Matrix4x4 toWorld, bool closed, bool? fogged = null)
    {
        Raylib_cs.Mesh? cached = _meshes.Get(mesh, out MeshBlocks? blocks);
        if (cached is not { } gpu) return;
        MaterialStyle style = MaterialStyle.Of(m);
        bool vertexColours = style.VertexColor && mesh.Colors != null;
        if (blocks != null)
        {
            // Only the blocks that can show are sent: their indices packed at the front of the index buffer.
            bool dropClear = vertexColours && DiscardsClear(style);
            if (blocks.Pack(mesh, new Span<ushort>(gpu.Indices, gpu.TriangleCount * 3), _frustum, toWorld, out int indices, dropClear))
                Rlgl.UpdateVertexBufferElements(gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], gpu.Indices, indices * sizeof(ushort), 0);
            if (indices == 0) { Culled++; return; }
            gpu.TriangleCount = indices / 3;
        }
        var fog = LitShader.Features.None;
        if (fogged ?? Fogged(mesh, toWorld))
        {
            fog = BoundsOf(mesh).LongestEdge * ViewFrustum.ScaleOf(toWorld) <= VertexFogEdge ? LitShader.Features.VertexFog : LitShader.Features.Fog;
        }
        DrawGpu(gpu, m, style, vertexColours, toWorld, closed, fog);
    }

    // Opaque drawing ignores alpha (a dissolving material excepted); blended drawing drops the fully clear.
    private static bool AlphaTested(MaterialStyle style) => style.Blend != MaterialBlend.Opaque || style.AlphaScale < 1f;

    private static float AlphaThreshold(MaterialStyle style) => style.Blend == MaterialBlend.Cutout ? style.Cutoff : 0.001f;

    /// <summary>Whether drawing with the style discards every fragment of alpha 0.</summary>
    private static bool DiscardsClear(MaterialStyle style) => AlphaTested(style) && AlphaThreshold(style) > 0f;

    private void DrawGpu(Raylib_cs.Mesh gpu, Engine.Rendering.Material m, MaterialStyle style, bool vertexColours, Matrix4x4 toWorld, bool closed, LitShader.Features fog)
    {
        // Only opaque solids lose their far sides: see-through ones show them through the near ones.
        SetCulling(closed && style.Blend == MaterialBlend.Opaque);
        Engine.Rendering.Texture2D? tex = style.Textured ? m.MainTexture : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _textures.Get(tex) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        var features = LitShader.Features.None;
        if (style.Lit) features |= LitShader.Features.Lit;
        if (vertexColours) features |= LitShader.Features.VertexColour;
        if (tex != null) features |= LitShader.Features.Textured;
        features |= fog;
        if (AlphaTested(style)) features |= LitShader.Features.AlphaTest;
        ShaderVariants.Variant shader = _shaders.Get(features);
        _material.Shader = shader.Shader;
        Vector2 alpha = new(style.AlphaScale, AlphaThreshold(style));
        Raylib.SetShaderValue(shader.Shader, shader.Alpha, &alpha, ShaderUniformDataType.Vec2);
        if (tex != null)
        {
            Vector2 off = m.MainTextureOffset, scale = m.MainTextureScale;
            Vector4 uv = new(off.X, off.Y, scale.X, scale.Y);
            Raylib.SetShaderValue(shader.Shader, shader.Uv, &uv, ShaderUniformDataType.Vec4);
        }

        switch (style.Blend)
        {
            case MaterialBlend.Additive: Raylib.BeginBlendMode(RBlendMode.Additive); break;
            case MaterialBlend.Multiply: Raylib.BeginBlendMode(RBlendMode.Multiplied); break;
            case MaterialBlend.Transparent: Raylib.BeginBlendMode(RBlendMode.AlphaPremultiply); break;
            case MaterialBlend.Fade: Raylib.BeginBlendMode(RBlendMode.Alpha); break;
        }
        Matrix4x4 model = toWorld * Mirror;
        // System.Numerics keeps row vectors; raylib wants column vectors.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += gpu.TriangleCount;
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
        _batches.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_soft);
        _shaders.Dispose();
    }
}

