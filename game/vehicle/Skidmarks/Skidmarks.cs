using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The scene's skid marks: a ring of mark sections that every wheel appends to, drawn as one dynamic mesh of
/// quads between consecutive sections of a trail. The mesh arrays are sized once, so adding marks and rebuilding
/// the mesh allocate nothing.
/// </summary>
public sealed class Skidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public bool useYFixedPos;
    public float yFixedPos = 0.05f;
    public bool useMinDistance = true;
    public float minDistance = 0.1f;

    private static Skidmarks? _instance;

    private MarkSection[] _skidmarks = [];
    private Color[] _colors = [];
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];
    private Mesh _mesh = null!;
    private readonly Vector3 _up = new(0f, 0f, -1f);
    private readonly Vector2 _v200 = new(0f, 0f);
    private readonly Vector2 _v201 = new(0f, 1f);
    private readonly Vector2 _v210 = new(1f, 0f);
    private readonly Vector2 _v211 = new(1f, 1f);
    private int _numMarks;
    private bool _updated;

    // Quads written by the last rebuild: the ones beyond a shorter rebuild are folded away.
    private int _emittedQuads;

    // Leading quads whose texture coordinates, and whose triangles, are in place.
    private int _uvQuads;
    private int _triangleQuads;

    static Skidmarks() => EngineRuntime.RegisterReset(static () => _instance = null);

    /// <summary>One point of a trail with its edge points.</summary>
    public sealed class MarkSection
    {
        public Vector3 pos;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        public int lastIndex;

        internal void Clear()
        {
            pos = posl = posr = Vector3.Zero;
            tangent = Vector4.Zero;
            intensity = 0f;
            lastIndex = 0;
        }
    }

    /// <summary>The scene's skid marks, looked up when nothing live is cached; null when the scene has none.</summary>
    public static Skidmarks? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<Skidmarks>();
            return _instance;
        }
    }

    /// <summary>The dynamic mesh the marks are drawn with.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Marks added so far (it keeps growing once the ring wraps).</summary>
    public int MarkCount => _numMarks;

    /// <summary>Quads drawn by the last rebuild.</summary>
    public int QuadCount => _emittedQuads;

    /// <summary>The section at a ring slot (for inspection).</summary>
    public MarkSection Section(int index) => _skidmarks[index % maxMarks];

    protected override void Awake()
    {
        if (maxMarks < 1) maxMarks = 1;
        _mesh = new Mesh("Skidmarks") { Dynamic = true };
        SceneObject.AddComponent(new MeshRenderer { Mesh = _mesh, SharedMaterial = CreateMaterial(), CastShadows = false });
        _skidmarks = new MarkSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) _skidmarks[i] = new MarkSection();
        _vertices = new Vector3[maxMarks * 4];
        _colors = new Color[maxMarks * 4];
        _uvs = new Vector2[maxMarks * 4];
        _triangles = new int[maxMarks * 6];
        _instance ??= this;
    }

    /// <summary>Dark marks that show the mesh's vertex alpha.</summary>
    private static Material CreateMaterial()
    {
        var material = new Material("Unlit/Skidmarks", "Skidmarks") { Color = new Color(0.12f, 0.12f, 0.12f), RenderQueue = 3000 };
        material.EnableKeyword(MaterialStyle.UnlitKeyword);
        material.EnableKeyword(MaterialStyle.AlphaBlendKeyword);
        return material;
    }

    public int AddSkidMark(Vector3 pos, float intensity, int lastIndex) => AddSkidMark(pos, _up, intensity, markWidth, lastIndex);

    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex) => AddSkidMark(pos, normal, intensity, markWidth, lastIndex);

    /// <summary>
    /// Adds a section to a trail and returns its index, to be passed back as <paramref name="lastIndex"/> with the
    /// next one (−1 starts a new trail); a negative intensity adds nothing and returns −1.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float currentWidth, int lastIndex)
    {
        if (_skidmarks.Length == 0) return -1;
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;

        MarkSection section = _skidmarks[_numMarks % maxMarks];
        Vector3 at = useYFixedPos ? pos + normal : pos + normal * groundOffset;
        if (useYFixedPos) at.Y = yFixedPos;

        if (lastIndex != -1 && useMinDistance)
        {
            MarkSection previous = _skidmarks[lastIndex % maxMarks];
            if (Vector3.DistanceSquared(at, previous.pos) < minDistance * minDistance) return lastIndex;
        }

        section.pos = at;
        section.intensity = intensity;
        section.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            MarkSection previous = _skidmarks[lastIndex % maxMarks];
            Vector3 side = Vector3.Cross(at - previous.pos, normal);
            float length = side.Length();
            side = length > 1e-6f ? side / length : Vector3.Zero;
            Vector3 half = side * (currentWidth * 0.5f);
            section.posl = at + half;
            section.posr = at - half;
            section.tangent = new Vector4(side, 1f);
            if (previous.lastIndex == -1)
            {
                previous.tangent = section.tangent;
                previous.posl = at + half;
                previous.posr = at - half;
            }
        }

        int index = _numMarks;
        _numMarks++;
        _updated = true;
        return index;
    }

    /// <summary>Forgets every mark; the count of marks added keeps its value.</summary>
    public void ResetSkidmarks()
    {
        for (int i = 0; i < _skidmarks.Length; i++) _skidmarks[i].Clear();
        Array.Clear(_triangles);
        _emittedQuads = 0;
        _triangleQuads = 0;
        _mesh.Vertices = [];
        _mesh.Colors = null;
        _mesh.Uv = null;
        _mesh.Triangles = [];
        _mesh.MarkChanged();
    }

    protected override void LateUpdate()
    {
        if (!_updated) return;
        _updated = false;
        int count = Math.Min(_numMarks, maxMarks);
        int oldest = _numMarks - maxMarks;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            MarkSection current = _skidmarks[i];
            if (current.lastIndex == -1 || current.lastIndex <= oldest) continue;
            MarkSection previous = _skidmarks[current.lastIndex % maxMarks];
            int v = k * 4;
            _vertices[v] = previous.posl;
            _vertices[v + 1] = previous.posr;
            _vertices[v + 2] = current.posl;
            _vertices[v + 3] = current.posr;
            _colors[v] = new Color(0f, 0f, 0f, previous.intensity);
            _colors[v + 1] = new Color(0f, 0f, 0f, previous.intensity);
            _colors[v + 2] = new Color(0f, 0f, 0f, current.intensity);
            _colors[v + 3] = new Color(0f, 0f, 0f, current.intensity);
            // Quad k's texture coordinates and triangles never change: they are written once and kept.
            if (k >= _uvQuads)
            {
                _uvs[v] = _v200;
                _uvs[v + 1] = _v210;
                _uvs[v + 2] = _v201;
                _uvs[v + 3] = _v211;
            }
            if (k >= _triangleQuads)
            {
                int t = k * 6;
                _triangles[t] = v;
                _triangles[t + 1] = v + 2;
                _triangles[t + 2] = v + 1;
                _triangles[t + 3] = v + 2;
                _triangles[t + 4] = v + 3;
                _triangles[t + 5] = v + 1;
            }
            k++;
        }
        _uvQuads = Math.Max(_uvQuads, k);
        _triangleQuads = Math.Max(_triangleQuads, k);
        // Quads left over from a longer rebuild collapse to nothing instead of drawing stale marks.
        if (k < _emittedQuads)
        {
            Array.Clear(_triangles, k * 6, (_emittedQuads - k) * 6);
            _triangleQuads = k;
        }
        _emittedQuads = k;
        _mesh.Vertices = _vertices;
        _mesh.Colors = _colors;
        _mesh.Uv = _uvs;
        _mesh.Triangles = _triangles;
        _mesh.MarkChanged();
    }
}
