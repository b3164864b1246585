using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of overlapping pairs small. Jitter2's narrow phase walks every slot of that table
/// on every step, and the table never shrinks below 16 384 slots: for the few dozen pairs of a level that walk was
/// two fifths of a frame. When the table is far larger than its pairs need, it is rehashed into a smaller one
/// through the table's own resize; it grows again by itself when pairs pile up.
/// </summary>
/// <remarks>
/// The table is not public: its field is read by its name on the tree's class (which the native build keeps), and its
/// resize called through an unsafe accessor. Should a Jitter2 version lay it out differently, the trim switches itself off and the simulation runs
/// exactly as before, only slower.
/// </remarks>
internal sealed class PairTableTrim
{
    // Jitter2 grows a table that is half full straight back to 16 384 slots (128 kB): the trimmed table keeps
    // room for eight times its pairs, and never fewer than 1 024 slots, so a burst of pairs (a wall of bricks
    // coming down) fits without that.
    private const int SmallestSize = 1024;
    private const int Headroom = 8;

    private const string PairTable = "Jitter2.Collision.PairHashSet, Jitter2";

    private readonly DynamicTree _tree;
    private readonly object? _table;
    private bool _available;

    public PairTableTrim(DynamicTree tree)
    {
        _tree = tree;
        try
        {
            // The same table for the world's life: Jitter2 resizes it in place.
            _table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
            _available = _table != null;
            // Rehashing an empty table into one of its own size changes nothing, and proves the resize is there.
            (int size, int count) = tree.HashSetInfo;
            if (_available && count == 0) Resize(_table!, size);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException)
        {
            _available = false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(PairTable)] object set, int size);

    /// <summary>Whether the table can be trimmed with this Jitter2 version.</summary>
    public bool Available => _available;

    /// <summary>Rehashes the table into a smaller one when it is more than four times the size its pairs need.</summary>
    public void Trim()
    {
        if (!_available) return;
        (int size, int count) = _tree.HashSetInfo;
        int target = Math.Max(SmallestSize, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * Headroom)));
        if (size <= target * 4) return;
        try
        {
            Resize(_table!, target);
        }
        catch (MissingMethodException)
        {
            // A Jitter2 version without the table's resize: the table stays as Jitter2 keeps it.
            _available = false;
        }
    }
}
