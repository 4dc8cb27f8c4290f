using System.Buffers;
using System.Numerics;

namespace Zendrik.Utility.GenericUtilities;

// Members as JsonObject keeps them: one per name, in the place of its first appearance, with
// its last value. Members without a name never match another.
internal sealed partial class JsonTape
{
    // Below this many members, names are compared pairwise; above, through a hash table.
    private const int PairwiseLimit = 8;

    /// <summary>
    /// Fills <paramref name="into"/> (at least <see cref="RawCount"/> long) with the value index
    /// of each distinct member of <paramref name="obj"/>; returns how many there are.
    /// </summary>
    public int DistinctMembers(int obj, Span<int> into)
    {
        int count = 0;
        int end = _tokens[obj].End;
        if (_tokens[obj].Count <= PairwiseLimit)
        {
            for (int k = obj + 1; k < end; k = _tokens[k].End)
            {
                int same = HasName(k) ? FindName(into[..count], Name(k)) : -1;
                if (same >= 0) into[same] = k;
                else into[count++] = k;
            }
            return count;
        }
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)_tokens[obj].Count * 2);
        int[] slots = ArrayPool<int>.Shared.Rent(size);
        try
        {
            Span<int> table = slots.AsSpan(0, size);
            table.Clear();
            for (int k = obj + 1; k < end; k = _tokens[k].End)
            {
                if (!HasName(k))
                {
                    into[count++] = k;
                    continue;
                }
                ReadOnlySpan<char> name = Name(k);
                int slot = string.GetHashCode(name) & (size - 1);
                // Slots hold a distinct member's position plus one; 0 is free.
                while (table[slot] != 0 && !Name(into[table[slot] - 1]).SequenceEqual(name)) slot = (slot + 1) & (size - 1);
                if (table[slot] != 0) into[table[slot] - 1] = k;
                else
                {
                    into[count] = k;
                    table[slot] = ++count;
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(slots);
        }
        return count;
    }

    private int FindName(ReadOnlySpan<int> members, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < members.Length; i++)
        {
            if (Name(members[i]).SequenceEqual(name)) return i;
        }
        return -1;
    }
}
