namespace Quorvin.Data;

/// <summary>A live value of a data container.</summary>
public interface IDataProperty<T>
{
    T Value { get; set; }
}
