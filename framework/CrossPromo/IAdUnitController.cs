namespace Quorvin.CrossPromo;

/// <summary>One ad unit's queues per placement, built from the waterfalls the source delivers.</summary>
public interface IAdUnitController
{
    /// <summary>False until the first waterfall has been taken in.</summary>
    bool IsAvailable { get; }

    void Initialize();

    void Deinitialize();

    IAd? GetAdForPlacement(string placement);

    void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries);

    bool IsAdAvailableForPlacement(string placement);

    void AdvanceQueue(string placement);
}
