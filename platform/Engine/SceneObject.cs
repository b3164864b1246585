using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a physics layer, a <see cref="Transform"/> and components.
/// Objects belong to the scene that was active when they were made, unless marked to survive scene loads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        CreationOrder = EngineRuntime.NextCreationOrder();
        _activeInHierarchy = true;
        EngineRuntime.Register(this);
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    public string Name { get; set; }

    /// <summary>
    /// Marks scenery that never moves, hides or changes once its scene is built, so the window may draw it merged
    /// with other static scenery. Applies to this object and everything below it.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>True when this object or one of its parents is marked static.</summary>
    public bool IsStaticInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.IsStatic) return true;
            return false;
        }
    }

    /// <summary>Free text tag, e.g. "MainCamera".</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>Physics layer number (0 to 31); changes take effect at the next physics step.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerStamp++;
        }
    }

    internal int LayerStamp { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool DestroyPending { get; set; }

    /// <summary>Build index of the scene that owns this object; -1 when it survives scene loads.</summary>
    public int SceneIndex { get; internal set; }

    public bool SurvivesSceneLoad => SceneIndex == -1;

    internal long CreationOrder { get; }

    internal int RootIndex => EngineRuntime.RootIndexOf(this);

    internal List<Component> Components => _components;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateHierarchyActive();
    }

    internal void OnParentChanged(bool wasActive)
    {
        EngineRuntime.OnParentChanged(this);
        if (wasActive != ComputeActiveInHierarchy()) UpdateHierarchyActive();
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf) return false;
        Transform? p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    private void UpdateHierarchyActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        SetHierarchyActive(now);
    }

    private void SetHierarchyActive(bool active)
    {
        if (!IsAlive) return;
        // The whole subtree changes state first, so components that wake or sleep already see their children's.
        MarkHierarchy(active);
        NotifyHierarchy(active);
    }

    private void MarkHierarchy(bool active)
    {
        _activeInHierarchy = active;
        List<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i].SceneObject;
            if (c._activeSelf && c.IsAlive) c.MarkHierarchy(active);
        }
    }

    private void NotifyHierarchy(bool active)
    {
        // A callback may switch this object again; only objects still in the state being applied are told.
        if (!IsAlive || _activeInHierarchy != active) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (active) EngineRuntime.Activate(_components[i]);
            else EngineRuntime.Deactivate(_components[i]);
        }
        List<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i].SceneObject;
            if (c._activeSelf) c.NotifyHierarchy(active);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Makes a copy of <paramref name="original"/> and everything below it under <paramref name="parent"/> (at the
    /// same local pose): components with the fields their builder set, references within the original moved to the
    /// copy. The copy wakes once it is complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCopier.Copy(original, parent);

    internal void AddComponentCopy(Component copy)
    {
        copy.Attach(this);
        _components.Add(copy);
        EngineRuntime.OnComponentAdded(copy);
    }

    /// <summary>Attaches a component made by the caller (fields may be set in an initializer).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\".");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        EngineRuntime.OnComponentAdded(component);
        return component;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (Component c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, or the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (Transform child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object's component, or the nearest one in its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a public or private instance method of that name on every component, with the argument when it takes one.</summary>
    public bool SendMessage(string method, object? argument = null) => EngineRuntime.SendMessage(this, method, argument);

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.FindObject(name, includeInactive: false);

    public static SceneObject? Find(string name, bool includeInactive) => EngineRuntime.FindObject(name, includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => EngineRuntime.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => EngineRuntime.FindComponents<T>(includeInactive);

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        EngineRuntime.ScheduleDestroy(obj);
    }

    /// <summary>Destroys the object with its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        EngineRuntime.DestroyNow(obj);
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject root = obj.Transform.Root.SceneObject;
        root.MarkSurviving();
    }

    private void MarkSurviving()
    {
        SceneIndex = -1;
        foreach (Transform c in Transform.Children) c.SceneObject.MarkSurviving();
    }

    internal void MarkDead()
    {
        IsAlive = false;
        _activeInHierarchy = false;
    }

    public override string ToString() => Name;
}
