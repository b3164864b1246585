using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// A fixed pool of 3D coins made at scene start: a picked-up coin pops up where it was taken, spins, flies to the
/// world point in front of the interface's coin counter and fades out. Showing coins reuses the pool, so a pick-up
/// allocates nothing.
/// </summary>
public sealed partial class CoinPool : BaseObject
{
    /// <summary>Distance in front of the game camera at which the coins meet the counter.</summary>
    private const float TargetDepth = 7f;

    public Prefab itemTemplate = null!;
    public Engine.Transform target = null!;
    public Camera gameCamera = null!;
    public Camera uiCamera = null!;
    public AnimationCurve popCurve = AnimationCurve.Constant(1f);
    public int size = 30;

    private static CoinPool? _instance;
    private readonly List<Item> _pool = [];

    static CoinPool() => EngineRuntime.RegisterReset(static () => _instance = null);

    /// <summary>The pool of the loaded scene, found again after a scene change; null when there is none.</summary>
    public static CoinPool? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<CoinPool>();
            return _instance;
        }
    }

    /// <summary>The world point the coins fly to (in front of the counter), recomputed every frame a coin flies.</summary>
    public Vector3 TargetPosition { get; private set; }

    /// <summary>The pool's coins, in order.</summary>
    public IReadOnlyList<Item> Items => _pool;

    protected override void Awake()
    {
        for (int i = 0; i < size; i++) _pool.Add(new Item(this));
        UpdateTargetPosition();
    }

    /// <summary>
    /// Shows up to <paramref name="count"/> coins around <paramref name="position"/>, each displaced inside a sphere of
    /// <paramref name="radius"/> and delayed by up to <paramref name="duration"/> seconds. Coins beyond the free ones are
    /// dropped.
    /// </summary>
    public void Show(Vector3 position, int count, float radius, float duration)
    {
        for (int i = 0; i < _pool.Count && count > 0; i++)
        {
            Item item = _pool[i];
            if (item.Active) continue;
            item.Show(position, RandomSource.InsideUnitSphere * radius, RandomSource.Value * duration);
            count--;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        // Most frames have no coin in flight: the camera projections are only worth it for a coin that flies.
        if (!AnyActive()) return;
        UpdateTargetPosition();
        for (int i = 0; i < _pool.Count; i++) _pool[i].Update();
    }

    private bool AnyActive()
    {
        for (int i = 0; i < _pool.Count; i++)
            if (_pool[i].Active) return true;
        return false;
    }

    private void UpdateTargetPosition()
    {
        if (target == null || gameCamera == null || uiCamera == null) return;
        Vector3 screen = uiCamera.WorldToScreenPoint(target.Position);
        TargetPosition = gameCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, TargetDepth));
    }
}
