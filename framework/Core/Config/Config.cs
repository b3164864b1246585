namespace Quorvin;

/// <summary>
/// The root of the framework's configuration. Hands out typed node objects built from its subtrees, keeps them
/// (weakly) so that the same object comes back while in use, and updates them in place when a patch arrives.
/// </summary>
public sealed class Config : PropertyTree
{
    private readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, WeakReference<object>> defaultObjectsReferences = new(StringComparer.Ordinal);

    public Config()
    {
    }

    public Config(PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        HasSequentialLayout = tree.HasSequentialLayout;
        foreach (var (key, p) in tree.Properties) SetProperty(key, p.Copy());
        foreach (var (key, t) in tree.PropertyTrees) SetPropertyTree(key, t.DeepCopy());
    }

    private bool TryGetLive(PropertyTree tree, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? live)
    {
        live = null;
        return deserializedObjectsReferences.TryGetValue(tree, out WeakReference<object>? weak) && weak.TryGetTarget(out live);
    }

    private void Remember(PropertyTree tree, object node)
    {
        // Forget the entries whose objects nobody holds any more.
        foreach (var (t, weak) in deserializedObjectsReferences.ToArray())
            if (!weak.TryGetTarget(out _)) deserializedObjectsReferences.Remove(t);
        deserializedObjectsReferences[tree] = new WeakReference<object>(node);
    }

    public T GetDeserializedPropertyTree<T>(string key) where T : class => (T)GetDeserializedPropertyTree(typeof(T), key);

    /// <summary>
    /// The node object of <paramref name="type"/> for <paramref name="key"/>: the cached one while it is alive,
    /// else one filled from the subtree, else (no subtree, or it does not fit) one with default values.
    /// </summary>
    public object GetDeserializedPropertyTree(Type type, string key)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(key);
        PropertyTree? tree = GetPropertyTree(key);
        if (tree != null)
        {
            bool cache = true;
            if (TryGetLive(tree, out object? cached))
            {
                if (type.IsInstanceOfType(cached)) return cached;
                ConfigLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Requested property tree as type '{0}' is incompatible with instance cache (type '{1}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.",
                    type.FullName, cached.GetType().FullName));
                cache = false;
            }
            try
            {
                // A value that does not fit its field is reported and that field keeps its default: a stored
                // patch with one bad value then gives the same node at every launch as when it first arrived.
                object built = NodeSerializer.Create(type, tree, e => ReportBuildError(key, e));
                if (built is ConfigNode node) node.Validate();
                if (cache) Remember(tree, built);
                return built;
            }
#pragma warning disable CA1031 // Any failure to build a node falls back to its defaults; the error is logged.
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportBuildError(key, e);
            }
        }

        if (defaultObjectsReferences.TryGetValue(key, out WeakReference<object>? weak) && weak.TryGetTarget(out object? existing) && type.IsInstanceOfType(existing))
            return existing;
        ConfigLog.Info($"Could not find property tree data under {key}. Defaulting values!");
        object fresh = NodeSerializer.CreateDefault(type);
        defaultObjectsReferences[key] = new WeakReference<object>(fresh);
        return fresh;
    }

    /// <summary>
    /// The part of <paramref name="patch"/> that the tree took: a value that was refused in place of a subtree is
    /// left out, so that the live node keeps what the next launch will build from the same tree.
    /// </summary>
    private static PropertyTree Accepted(PropertyTree patch, PropertyTree merged)
    {
        var accepted = new PropertyTree { HasSequentialLayout = patch.HasSequentialLayout };
        foreach (var (key, p) in patch.Properties)
            if (p.IsNull || !merged.PropertyTrees.ContainsKey(key)) accepted.SetProperty(key, p);
        foreach (var (key, child) in patch.PropertyTrees)
            accepted.SetPropertyTree(key, merged.PropertyTrees.TryGetValue(key, out PropertyTree? mine) ? Accepted(child, mine) : child);
        return accepted;
    }

    private static void ReportBuildError(string key, Exception e)
    {
        ConfigLog.Error("Json deserialization exception.\n" + e);
        ConfigLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Error while deserializing config for key {0}:\n{1}\n{2}\n{3}. Defaulting values", key, e.GetType().FullName, e.Message, e.StackTrace));
    }

    /// <summary>
    /// Applies <paramref name="patch"/> to the tree, then updates the node objects handed out for the patched
    /// subtrees in place, so that services holding them see the new values at once.
    /// </summary>
    public new void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        base.Update(patch);
        var updated = new List<ConfigNode>();
        foreach (var (key, patchChild) in patch.PropertyTrees)
        {
            PropertyTree? tree = PropertyTrees.GetValueOrDefault(key);
            if (tree == null) continue;
            if (TryGetLive(tree, out object? live))
            {
                if (live is ConfigNode { WantsExternalUpdates: false }) continue;
                NodeSerializer.Populate(live, Accepted(patchChild, tree), lenient: true);
            }
            else if (defaultObjectsReferences.TryGetValue(key, out WeakReference<object>? weak) && weak.TryGetTarget(out object? fallback))
            {
                // A node handed out with defaults before its key existed now gets the key's values.
                if (fallback is ConfigNode { WantsExternalUpdates: false }) continue;
                live = fallback;
                NodeSerializer.Populate(live, tree, lenient: true);
                defaultObjectsReferences.Remove(key);
                Remember(tree, live);
            }
            else
            {
                continue;
            }
            if (live is ConfigNode node)
            {
                node.Validate();
                updated.Add(node);
            }
        }
        foreach (ConfigNode node in updated) node.RaiseUpdatedExternally();
        // Every node handed out hears that its configuration changed, patched or not.
        var handedOut = new List<ConfigNode>();
        foreach (WeakReference<object> weak in deserializedObjectsReferences.Values.Concat(defaultObjectsReferences.Values))
            if (weak.TryGetTarget(out object? target) && target is ConfigNode node && !handedOut.Contains(node)) handedOut.Add(node);
        foreach (ConfigNode node in handedOut) node.RaiseContainerUpdated();
    }
}
