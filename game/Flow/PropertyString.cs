/// <summary>A text saved under a key, with a lazily read copy and a change event.</summary>
public sealed class PropertyString
{
    public event Action? OnValueChange;

    private readonly string _dataKey;
    private readonly string _defaultValue;
    private string? _value;

    public PropertyString(string dataKey, string defaultValue)
    {
        _dataKey = dataKey ?? throw new ArgumentNullException(nameof(dataKey));
        // A missing default would make every read go back to the store; it reads as empty text instead.
        _defaultValue = defaultValue ?? string.Empty;
    }

    public string Value
    {
        get
        {
            _value ??= Data.Load<string>(_dataKey, _defaultValue);
            return _value;
        }
        set
        {
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            Data.Save(_dataKey, value);
            OnValueChange?.Invoke();
        }
    }

    public override string ToString() => $"{_dataKey} = {Value}";
}
