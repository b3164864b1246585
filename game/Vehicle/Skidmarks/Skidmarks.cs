using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// The scene's skid marks: a ring of mark sections that every wheel appends to, drawn as one dynamic mesh of
/// quads between consecutive sections of a trail. Each section's quad (from its predecessor to it) sits at the
/// section's own slot of the ring, folded to a point while it has no live predecessor, so a new mark rewrites only
/// the quads it changes and the window sends only that part of the mesh. The arrays are sized once: adding
/// marks allocates nothing.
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

    // Quads drawn (slots whose section has a live predecessor), and each slot's state.
    private int _liveQuads;
    private bool[] _live = [];

    // Slots whose quad must be written again after this frame's marks.
    private int[] _dirty = [];
    private bool[] _isDirty = [];
    private int _dirtyCount;

    // After a reset the mesh is empty until the next mark hands it the arrays again.
    private bool _detached = true;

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

    /// <summary>Quads drawn after the last update.</summary>
    public int QuadCount => _liveQuads;

    /// <summary>The first of the four vertices of the quad that ends at the mark with this index (its ring slot).</summary>
    public int QuadVertex(int markIndex) => markIndex % maxMarks * 4;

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
        // Slot k's quad: texture coordinates and triangles never change.
        for (int k = 0; k < maxMarks; k++)
        {
            int v = k * 4, t = k * 6;
            _uvs[v] = _v200;
            _uvs[v + 1] = _v210;
            _uvs[v + 2] = _v201;
            _uvs[v + 3] = _v211;
            _triangles[t] = v;
            _triangles[t + 1] = v + 2;
            _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 1;
        }
        _live = new bool[maxMarks];
        _dirty = new int[maxMarks];
        _isDirty = new bool[maxMarks];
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        MarkDirty(index % maxMarks);
        // The ring moved on by one: the section whose predecessor is now the oldest one loses its quad.
        int oldest = _numMarks - maxMarks;
        if (oldest >= 0)
        {
            int count = Math.Min(_numMarks, maxMarks);
            for (int i = 0; i < count; i++)
                if (_skidmarks[i].lastIndex == oldest && _live[i]) MarkDirty(i);
        }
        return index;
    }

    private void MarkDirty(int slot)
    {
        if (_isDirty[slot]) return;
        _isDirty[slot] = true;
        _dirty[_dirtyCount++] = slot;
    }

    /// <summary>Forgets every mark; the count of marks added keeps its value.</summary>
    public void ResetSkidmarks()
    {
        for (int i = 0; i < _skidmarks.Length; i++) _skidmarks[i].Clear();
        Array.Clear(_vertices);
        Array.Clear(_colors);
        Array.Clear(_live);
        for (int i = 0; i < _dirtyCount; i++) _isDirty[_dirty[i]] = false;
        _dirtyCount = 0;
        _liveQuads = 0;
        _detached = true;
        _mesh.Vertices = [];
        _mesh.Colors = null;
        _mesh.Uv = null;
        _mesh.Triangles = [];
        _mesh.MarkChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (!_updated) return;
        _updated = false;
        int oldest = _numMarks - maxMarks;
        int low = int.MaxValue, high = -1;
        for (int d = 0; d < _dirtyCount; d++)
        {
            int i = _dirty[d];
            _isDirty[i] = false;
            low = Math.Min(low, i);
            high = Math.Max(high, i);
            MarkSection current = _skidmarks[i];
            bool live = current.lastIndex != -1 && current.lastIndex > oldest;
            if (live != _live[i]) _liveQuads += live ? 1 : -1;
            _live[i] = live;
            int v = i * 4;
            if (!live)
            {
                // Folded to a point: nothing drawn until a mark takes the slot again.
                _vertices[v] = _vertices[v + 1] = _vertices[v + 2] = _vertices[v + 3] = current.pos;
                _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = Color.Clear;
                continue;
            }
            MarkSection previous = _skidmarks[current.lastIndex % maxMarks];
            _vertices[v] = previous.posl;
            _vertices[v + 1] = previous.posr;
            _vertices[v + 2] = current.posl;
            _vertices[v + 3] = current.posr;
            _colors[v] = new Color(0f, 0f, 0f, previous.intensity);
            _colors[v + 1] = new Color(0f, 0f, 0f, previous.intensity);
            _colors[v + 2] = new Color(0f, 0f, 0f, current.intensity);
            _colors[v + 3] = new Color(0f, 0f, 0f, current.intensity);
        }
        _dirtyCount = 0;
        if (_detached)
        {
            _detached = false;
            _mesh.Vertices = _vertices;
            _mesh.Colors = _colors;
            _mesh.Uv = _uvs;
            _mesh.Triangles = _triangles;
            _mesh.MarkChanged();
        }
        else if (high >= 0)
        {
            _mesh.MarkVerticesChanged(low * 4, (high - low + 1) * 4);
        }
    }
}
