using Engine;
using Engine.Ui;

/// <summary>
/// Reward icons inside the interface: a fixed pool of icons that appear scattered over a source rectangle, pop to
/// full size and fly to a target rectangle, shrinking as they arrive. Meant to be triggered from interface events.
/// </summary>
public sealed partial class RewardAnimation : BaseObject
{
    public Prefab itemTemplate = null!;
    public UiRect target = null!;
    public int size = 20;

    private readonly List<Item> _pool = [];

    public IReadOnlyList<Item> Items => _pool;

    protected override void Awake()
    {
        for (int i = 0; i < size; i++) _pool.Add(new Item(this));
    }

    public void Show(UiRect source, int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < _pool.Count && count > 0; i++)
        {
            if (_pool[i].Animating) continue;
            _pool[i].Show(source, i * 0.01f);
            count--;
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < _pool.Count; i++) _pool[i].Update();
    }
}
