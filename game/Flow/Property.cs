/// <summary>
/// A small value saved under a key, with a lazily read copy, an optional clamp and a change event.
/// </summary>
public sealed class Property<T> where T : struct, IComparable
{
    public event Action<T>? OnValueChange;

    private readonly string _dataKey;
    private readonly IComparable? _minComparator;
    private readonly IComparable? _maxComparator;
    private readonly T _defaultValue;
    private readonly T _minValue;
    private readonly T _maxValue;
    /// <summary>
    /// Null means neither read nor assigned yet, which keeps a stored zero distinct from a value
    /// that still has to be loaded.
    /// </summary>
    private T? _value;
    private readonly bool _clamped;

    public Property(string dataKey, T defaultValue)
    {
        _dataKey = dataKey ?? throw new ArgumentNullException(nameof(dataKey));
        _defaultValue = defaultValue;
    }

    public Property(string dataKey, T defaultValue, T minValue, T maxValue) : this(dataKey, defaultValue)
    {
        _minValue = minValue;
        _maxValue = maxValue;
        // Boxed once here so the setter can call CompareTo on the bounds; both stay null without a
        // clamp, so only code behind _clamped may use them.
        _minComparator = minValue;
        _maxComparator = maxValue;
        _clamped = true;
    }

    public T? Min => _clamped ? _minValue : null;

    public T? Max => _clamped ? _maxValue : null;

    public T Value
    {
        get
        {
            _value ??= Data.Load(_dataKey, _defaultValue);
            return _value.Value;
        }
        set
        {
            if (_clamped)
            {
                // With bounds 0 and 10, assigning 15 stores 10 and assigning -3 stores 0.
                if (_minComparator!.CompareTo(value) > 0) value = _minValue;
                else if (_maxComparator!.CompareTo(value) < 0) value = _maxValue;
            }
            // Compared after clamping, so 15 assigned over a held 10 changes nothing. Before the
            // first read there is no copy to compare, so any assignment saves and notifies.
            if (_value.HasValue && EqualityComparer<T>.Default.Equals(_value.Value, value)) return;
            _value = value;
            Data.Save(_dataKey, value);
            // Raised last, so handlers that read Value already see the new, clamped value.
            OnValueChange?.Invoke(value);
        }
    }

    public override string ToString() => $"{_dataKey} = {Value}";
}
