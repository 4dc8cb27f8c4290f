using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Ropefall.Engine.Physics;

/// <summary>
/// Which collider pairs touch, kept up to date from Jitter's contact buffer step by step. Jitter
/// keeps a contact in the same slot of its buffer while it lasts (about 98 % of the slots of a
/// moving pile of 1,000 balls are unchanged from one step to the next), so only slots whose shape
/// pair changed are looked up; each pair counts the slots that hold it and begins when that count
/// leaves zero. A pair's first slot in buffer order is the one reported, as a full scan would.
/// </summary>
internal sealed class TouchingPairs
{
    /// <summary>A pair that began touching this step, at its first slot in the buffer.</summary>
    public readonly record struct Begin(int Slot, Collider A, Collider B);

    private struct Slot
    {
        public ulong Key1, Key2;
        public bool Used;
        public bool Counted;
        public PairKey Pair;
    }

    private struct PairCount
    {
        public int Count;
        // the count when this step first touched the pair; -1 once its begin is reported
        public int Start;
        public int Stamp;
    }

    private readonly record struct Added(int Slot, PairKey Pair, Collider A, Collider B);

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private bool _invalid;
    private int _stamp;
    private readonly Dictionary<PairKey, PairCount> _pairs = [];
    private readonly List<PairKey> _removed = [];
    private readonly List<Added> _added = [];

    /// <summary>Pairs currently touching (for tests).</summary>
    public int Count => _pairs.Count;

    /// <summary>Looks every slot up again on the next update: a collider's trigger flag or shapes changed.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Brings the pairs up to date with <paramref name="contacts"/>, adding those that began to <paramref name="begins"/> in slot order.</summary>
    public void Update(Span<ContactData> contacts, Dictionary<ulong, Collider> shapeColliders, List<Begin> begins)
    {
        int length = contacts.Length, max = Math.Max(length, _slotCount);
        if (_slots.Length < length) Array.Resize(ref _slots, Math.Max(length, _slots.Length * 2));
        bool all = _invalid;
        _invalid = false;
        _removed.Clear();
        _added.Clear();
        for (int i = 0; i < max; i++)
        {
            ref Slot s = ref _slots[i];
            if (i >= length)
            {
                if (s.Counted) _removed.Add(s.Pair);
                s = default;
                continue;
            }
            ref ContactData cd = ref contacts[i];
            bool used = cd.UsageMask != 0;
            if (!all && i < _slotCount && s.Key1 == cd.Key.Key1 && s.Key2 == cd.Key.Key2 && s.Used == used) continue;
            if (i < _slotCount && s.Counted) _removed.Add(s.Pair);
            s.Key1 = cd.Key.Key1;
            s.Key2 = cd.Key.Key2;
            s.Used = used;
            Collider? a = null, b = null;
            s.Counted = used && Resolve(shapeColliders, s.Key1, s.Key2, out a, out b);
            if (!s.Counted) continue;
            s.Pair = PairKey.Of(a!, b!);
            _added.Add(new Added(i, s.Pair, a!, b!));
        }
        _slotCount = length;
        if (_removed.Count == 0 && _added.Count == 0) return;
        int stamp = ++_stamp;
        foreach (PairKey p in _removed)
        {
            ref PairCount e = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, p);
            if (Unsafe.IsNullRef(ref e)) continue;
            Touch(ref e, stamp);
            e.Count--;
        }
        foreach (Added x in _added)
        {
            ref PairCount e = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, x.Pair, out _);
            Touch(ref e, stamp);
            e.Count++;
        }
        foreach (Added x in _added)
        {
            ref PairCount e = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, x.Pair);
            if (e.Start != 0) continue;
            e.Start = -1;
            begins.Add(new Begin(x.Slot, x.A, x.B));
        }
        foreach (PairKey p in _removed)
        {
            if (_pairs.TryGetValue(p, out PairCount e) && e.Count <= 0) _pairs.Remove(p);
        }
    }

    private static void Touch(ref PairCount e, int stamp)
    {
        if (e.Stamp == stamp) return;
        e.Stamp = stamp;
        e.Start = e.Count;
    }

    private static bool Resolve(Dictionary<ulong, Collider> shapeColliders, ulong key1, ulong key2, out Collider? a, out Collider? b)
    {
        b = null;
        if (!shapeColliders.TryGetValue(key1, out a) || !shapeColliders.TryGetValue(key2, out b)) return false;
        return !ReferenceEquals(a, b) && !a.IsTrigger && !b.IsTrigger;
    }

    /// <summary>A collider pair, lower id first.</summary>
    private readonly struct PairKey(long low, long high) : IEquatable<PairKey>
    {
        private readonly long _low = low, _high = high;

        public static PairKey Of(Collider a, Collider b) => a.Id <= b.Id ? new(a.Id, b.Id) : new(b.Id, a.Id);

        public bool Equals(PairKey other) => _low == other._low && _high == other._high;

        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

        // ids are small sequence numbers: mixing the low one into the high bits spreads the pairs
        public override int GetHashCode() => (int)((ulong)(_low * unchecked((long)0x9E3779B97F4A7C15)) >> 32) ^ (int)_high;
    }
}
