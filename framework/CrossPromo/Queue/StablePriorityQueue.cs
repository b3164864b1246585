/*
 * Keeps a binary min-heap in a list, plus a dictionary from each waiting item to its index there,
 * so lookups need no search. Enqueue appends a node and sifts it up, Dequeue takes the root and
 * lets RemoveAt fill the gap, and UpdatePriority sifts from the item's current index. Code that
 * moves a node must also write its new index, or later lookups reach the wrong node.
 */
namespace Quorvin.CrossPromo;

/// <summary>
/// A priority queue whose lowest number leaves first and, among equal numbers, the item enqueued first. Changing an
/// item's number keeps its first-enqueue place among equals. Not thread-safe: its owner locks.
/// </summary>
public sealed class StablePriorityQueue<T> where T : class
{
    private readonly List<Node> _heap = [];
    private readonly Dictionary<T, int> _positions = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clear leaves this running, so no two nodes share an order number and Before can rank any
    /// equal priorities.
    /// </summary>
    private long _nextOrder;

    private sealed class Node(T item, float priority, long order)
    {
        public T Item = item;
        public float Priority = priority;
        public readonly long Order = order;
    }

    public int Count => _heap.Count;

    /// <exception cref="InvalidOperationException">The item is already waiting.</exception>
    public void Enqueue(T item, float priority)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_positions.ContainsKey(item)) throw new InvalidOperationException("The item is already in the queue.");
        _heap.Add(new Node(item, priority, _nextOrder++));
        _positions[item] = _heap.Count - 1;
        SiftUp(_heap.Count - 1);
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        if (_heap.Count == 0) throw new InvalidOperationException("The queue is empty.");
        T first = _heap[0].Item;
        RemoveAt(0);
        return first;
    }

    public bool Contains(T item) => _positions.ContainsKey(item);

    /// <exception cref="KeyNotFoundException">The item is not waiting.</exception>
    public float GetPriority(T item) => _heap[_positions[item]].Priority;

    /// <exception cref="KeyNotFoundException">The item is not waiting.</exception>
    public void UpdatePriority(T item, float priority)
    {
        int i = _positions[item];
        float old = _heap[i].Priority;
        _heap[i].Priority = priority;
        // An unchanged priority takes the SiftDown branch and stays put, since Order has not
        // changed either.
        if (priority < old) SiftUp(i);
        else SiftDown(i);
    }

    public void Clear()
    {
        _heap.Clear();
        _positions.Clear();
    }

    /// <summary>The waiting items, in no particular order.</summary>
    public IEnumerable<T> Items
    {
        get
        {
            // Runs lazily over the live heap: an Enqueue or Dequeue during the loop makes its next
            // step throw.
            foreach (Node n in _heap) yield return n.Item;
        }
    }

    /// <summary>
    /// Priority 1 with order 5 goes before priority 2 with order 0, which goes before priority 2
    /// with order 3.
    /// </summary>
    private static bool Before(Node a, Node b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.Order < b.Order);

    private void RemoveAt(int i)
    {
        _positions.Remove(_heap[i].Item);
        int last = _heap.Count - 1;
        if (i != last)
        {
            _heap[i] = _heap[last];
            _positions[_heap[i].Item] = i;
        }
        _heap.RemoveAt(last);
        if (i < _heap.Count)
        {
            // The node moved in from the end may belong above or below this place, so both
            // directions are tried; at most one moves anything.
            SiftUp(i);
            SiftDown(i);
        }
    }

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(_heap[i], _heap[parent])) return;
            Swap(i, parent);
            i = parent;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int left = (2 * i) + 1, right = left + 1, best = i;
            if (left < _heap.Count && Before(_heap[left], _heap[best])) best = left;
            // Compared with the better of parent and left child, so the smaller child rises and
            // stays ahead of its sibling.
            if (right < _heap.Count && Before(_heap[right], _heap[best])) best = right;
            if (best == i) return;
            Swap(i, best);
            i = best;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _positions[_heap[a].Item] = a;
        _positions[_heap[b].Item] = b;
    }
}
