/// <summary>A rolling mean of the last few values, saved so that it survives restarts.</summary>
public sealed class Average
{
    private readonly List<Property<float>> _elements;
    private readonly Property<int> _count;
    private readonly Property<int> _index;
    private readonly int _capacity;

    public Average(string dataKey, int capacity)
    {
        ArgumentNullException.ThrowIfNull(dataKey);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _capacity = capacity;
        _elements = new List<Property<float>>(capacity);
        for (int i = 0; i < capacity; i++) _elements.Add(new Property<float>(dataKey + "_" + i, 0f));
        _count = new Property<int>(dataKey + "_count", 0, 0, capacity);
        _index = new Property<int>(dataKey + "_index", 0);
    }

    public void Add(float element)
    {
        // A damaged saved index must not throw; it wraps into range like every later one.
        int index = ((_index.Value % _capacity) + _capacity) % _capacity;
        _elements[index].Value = element;
        _count.Value += 1;
        _index.Value = (index + 1) % _capacity;
    }

    /// <summary>The mean of the stored values; the largest float while nothing has been added.</summary>
    public float Value
    {
        get
        {
            int count = Math.Min(_count.Value, _capacity);
            if (count <= 0) return float.MaxValue;
            float sum = 0f;
            for (int i = 0; i < count; i++) sum += _elements[i].Value;
            return sum / count;
        }
    }
}
