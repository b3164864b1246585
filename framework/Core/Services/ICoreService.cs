namespace Quorvin;

/// <summary>What every framework service shows the framework: whether it has started.</summary>
public interface ICoreService
{
    bool IsInitialized { get; }
}
