using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// A body's contacts in a fixed order. Jitter2 keeps them in a hash set of objects whose hash codes differ from
/// run to run, and anything that sums or reacts contact by contact must not depend on that, or a replayed run
/// drifts apart from its recording.
/// </summary>
internal static class ContactOrder
{
    private static readonly List<Arbiter> _buffer = new(32);
    // A Comparison, not a Comparer: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<Arbiter> ByShapes = static (a, b) =>
    {
        ref ContactData da = ref a.Handle.Data;
        ref ContactData db = ref b.Handle.Data;
        int c = da.Key.Key1.CompareTo(db.Key.Key1);
        return c != 0 ? c : da.Key.Key2.CompareTo(db.Key.Key2);
    };

    /// <summary>The body's contacts sorted by their shape ids; the list is reused by the next call.</summary>
    public static List<Arbiter> Of(RigidBody body)
    {
        _buffer.Clear();
        foreach (Arbiter a in body.Contacts) _buffer.Add(a);
        if (_buffer.Count > 1) _buffer.Sort(ByShapes);
        return _buffer;
    }
}
