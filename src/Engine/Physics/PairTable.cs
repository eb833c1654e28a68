using System.Reflection;
using Jitter2.Collision;

namespace Bowling.Engine;

/// <summary>
/// Sizes the broad phase's table of potential pairs for our scenes. The library starts it at 16,384 slots
/// and walks every slot each step, while a lane holds a few dozen pairs; the size is not settable, so the
/// table is replaced once, while the world is still empty. The library grows a table that fills past half
/// on its own, so a scene with more pairs stays correct, only slower.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots for a new world: room for 512 pairs before the library grows the table.</summary>
    public const int Slots = 1024;

    /// <summary>
    /// Replaces the empty table of <paramref name="tree"/> with one of <see cref="Slots"/> slots. Returns
    /// false, and leaves the library's table, when the library's internals no longer look as expected.
    /// </summary>
    public static bool Shrink(DynamicTree tree)
    {
        // Jitter2 2.13: DynamicTree.potentialPairs (PairHashSet) with a public Pair[] Slots (power of two, 0 = empty).
        var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var set = setField?.GetValue(tree);
        var slotsField = set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (set == null || slotsField == null || !slotsField.FieldType.IsArray) return false;
        var elementType = slotsField.FieldType.GetElementType()!;
        if (!elementType.IsValueType || System.Runtime.InteropServices.Marshal.SizeOf(elementType) != sizeof(long)) return false;
        if (tree.HashSetInfo.Count != 0) return false;
        slotsField.SetValue(set, Array.CreateInstance(elementType, Slots));
        return tree.HashSetInfo.TotalSize == Slots;
    }
}
