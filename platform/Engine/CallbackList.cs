using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Components that receive one callback, in registration order. Removal leaves a hole that is compacted
/// after the pass, so the list can change while it is being walked, and nothing allocates in steady state.
/// </summary>
internal sealed class CallbackList(int slot)
{
    private readonly List<Component?> _items = new(256);
    private int _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (c.ListSlots[slot] >= 0) return;
        c.ListSlots[slot] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int i = c.ListSlots[slot];
        if (i < 0) return;
        _items[i] = null;
        c.ListSlots[slot] = -1;
        _holes++;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on each component in turn (a failing one is logged as "<paramref name="what"/>
    /// of ... failed" and the others still run), then closes the holes left by removals during the pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CallEach(Action<Component> call, string what)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            Component? c = _items[i];
            if (c == null) continue;
            try { call(c); }
            catch (Exception e) { EngineLog.Exception(e, $"{what} of {c} failed"); }
        }
        Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            Component? c = _items[read];
            if (c == null) continue;
            c.ListSlots[slot] = write;
            _items[write++] = c;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (Component? c in _items)
            if (c != null) c.ListSlots[slot] = -1;
        _items.Clear();
        _holes = 0;
    }
}
