using Engine;

/// <summary>
/// Swaps the interchangeable forms of one truck (unit 0 empty, unit 1 loaded): exactly one is active, the one that
/// takes over carries on the motion and the run of the other, and the obstacles, walls, platforms and camera watch
/// whichever is current.
/// </summary>
public class VehicleChanger : BaseObject
{
    public List<Vehicle> units = [];
    public bool player = true;

    private readonly List<Obstacle> _obstacles = [];
    private readonly List<Wall> _walls = [];
    private readonly List<Platform> _platforms = [];
    private CameraController? _camera;
    private int _currentId;

    public Vehicle Current => units[_currentId];

    public Vehicle Other => units[(_currentId + 1) % units.Count];

    public int CurrentId => _currentId;

    protected override void Awake()
    {
        _currentId = 0;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i] != null && units[i].SceneObject.ActiveSelf)
            {
                _currentId = i;
                break;
            }
        }
        for (int i = 0; i < units.Count; i++)
            if (i != _currentId && units[i] != null) units[i].SceneObject.SetActive(false);

        foreach (Obstacle o in SceneObject.FindObjectsOfType<Obstacle>())
            if (o.player == player) _obstacles.Add(o);
        foreach (Wall w in SceneObject.FindObjectsOfType<Wall>())
            if (w.player == player) _walls.Add(w);
        _platforms.AddRange(SceneObject.FindObjectsOfType<Platform>());
        _camera = SceneObject.FindObjectOfType<CameraController>();
        Refresh();
    }

    /// <summary>Points the track objects (and, for the player, the camera) at the current unit.</summary>
    public void Refresh()
    {
        if (units.Count == 0) return;
        Vehicle current = Current;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].vehicle = current;
        for (int i = 0; i < _walls.Count; i++) _walls[i].vehicle = current;
        for (int i = 0; i < _platforms.Count; i++) _platforms[i].vehicle = current;
        if (player && _camera != null) _camera.target = current;
    }

    /// <summary>Makes unit <paramref name="id"/> current, carrying the run over from the unit it replaces.</summary>
    public void Execute(int id)
    {
        if (id == _currentId || (uint)id >= (uint)units.Count) return;
        _currentId = id;
        Vehicle next = Current;
        next.SceneObject.SetActive(true);
        next.Restore(Other);
        Other.SceneObject.SetActive(false);
        Refresh();
    }

    /// <summary>Sets the load of every unit (a change trigger or a vehicle button decides it).</summary>
    public void SetCratesCount(int count)
    {
        for (int i = 0; i < units.Count; i++)
        {
            units[i].cratesCount = count;
            units[i].UpdateCrates();
        }
    }
}
