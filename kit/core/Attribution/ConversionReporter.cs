namespace Vantrel.HyperCasual;

// Stub until the owning change lands.
/// <summary>Receives the lifetime ad revenue after every impression.</summary>
public class ConversionReporter
{
    /// <summary>The reporter created last; null before start-up made one.</summary>
    public static ConversionReporter? Instance { get; protected set; }

    public virtual void UpdateConversionValue(float lifetimeRevenue)
    {
    }
}
