using System.Reflection;
using Jitter2.Collision;

namespace Engine.Physics.Internal;

/// <summary>
/// Keeps the broad phase's table of overlapping pairs small. Jitter2's narrow phase walks every slot of that table
/// on every step, and the table never shrinks below 16 384 slots: for the few dozen pairs of a level that walk was
/// two fifths of a frame. When the table is far larger than its pairs need, it is rehashed into a smaller one
/// through the table's own resize; it grows again by itself when pairs pile up.
/// </summary>
/// <remarks>
/// The table is not public, so it is reached by reflection once per world. Should a Jitter2 version lay it out
/// differently, the trim switches itself off and the simulation runs exactly as before, only slower.
/// </remarks>
internal sealed class PairTableTrim
{
    // Jitter2 grows a table that is half full straight back to 16 384 slots (128 kB): the trimmed table keeps
    // room for eight times its pairs, and never fewer than 1 024 slots, so a burst of pairs (a wall of bricks
    // coming down) fits without that.
    private const int SmallestSize = 1024;
    private const int Headroom = 8;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    public PairTableTrim(DynamicTree tree)
    {
        _tree = tree;
        FieldInfo? table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        object? set = table?.GetValue(tree);
        MethodInfo? resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(int)]);
        if (set != null && resize != null && resize.ReturnType == typeof(void))
            _resize = resize.CreateDelegate<Action<int>>(set);
    }

    /// <summary>Whether the table can be trimmed with this Jitter2 version.</summary>
    public bool Available => _resize != null;

    /// <summary>Rehashes the table into a smaller one when it is more than four times the size its pairs need.</summary>
    public void Trim()
    {
        if (_resize == null) return;
        (int size, int count) = _tree.HashSetInfo;
        int target = Math.Max(SmallestSize, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * Headroom)));
        if (size > target * 4) _resize(target);
    }
}
