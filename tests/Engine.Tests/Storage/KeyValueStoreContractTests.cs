/*
 * Checks one set of rules against both key-value stores, in memory and SQLite, so that either can
 * stand in for the other. The data methods pair a store name with values, kinds or bad calls, and
 * each theory row opens its own store from that name. Most tests hand a write step and a check
 * step to a shared helper, which checks the open store and then, for SQLite, a second store opened
 * on the same file. The check step can therefore run twice and must only read.
 */
using Ropefall.Engine.Storage;

namespace Ropefall.Engine.Tests.Storage;

/// <summary>
/// Behaviour both stores share. For the database store each case also reopens the file, so
/// what is checked is what was made durable, not only the cache.
/// </summary>
public sealed class KeyValueStoreContractTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so rows never share a database
    /// file, and Dispose removes it after the row.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Open treats any name but "memory" as SQLite, so a third name added here needs its own branch
    /// there.
    /// </summary>
    private static readonly string[] Implementations = ["memory", "sqlite"];

    public void Dispose() => _folder.Dispose();

    private IKeyValueStore Open(string impl) =>
        impl == "memory" ? new InMemoryKeyValueStore() : new SqliteKeyValueStore(_folder.File("prefs.db"));

    /// <summary>Runs the checks on the open store and, for the database, again after reopening it.</summary>
    private void CheckNowAndAfterReopen(string impl, Action<IKeyValueStore> write, Action<IKeyValueStore> check)
    {
        // The block closes the first store before the second is opened, so the later check can't
        // lean on anything the first still held.
        using (IKeyValueStore store = Open(impl))
        {
            write(store);
            check(store);
        }
        // A new in-memory store starts empty, so a second check would fail by design.
        if (impl == "memory") return;
        using IKeyValueStore reopened = Open(impl);
        check(reopened);
    }

    public static TheoryData<string, Kind, object> Values()
    {
        var data = new TheoryData<string, Kind, object>();
        // The edges of each type: the int limits, floats that plain equality would blur (-0, NaN)
        // or rounding would lose (Epsilon), and text with a NUL, quotes, characters beyond ASCII
        // or great length. None equals the defaults Kinds.Get passes (5, 2.5, "dflt"), so a lost
        // value can't pass for a stored one.
        object[][] cases =
        [
            [Kind.Int, 0], [Kind.Int, -1], [Kind.Int, int.MinValue], [Kind.Int, int.MaxValue],
            [Kind.Float, 0f], [Kind.Float, -0f], [Kind.Float, 0.1f], [Kind.Float, float.Epsilon],
            [Kind.Float, float.MaxValue], [Kind.Float, float.NegativeInfinity], [Kind.Float, float.NaN],
            [Kind.String, ""], [Kind.String, "plain"], [Kind.String, "ünïcødé ✓ 日本語 🎈"],
            [Kind.String, "line\nbreak\ttab\0nul"], [Kind.String, "'); DROP TABLE kv; --"],
            [Kind.String, new string('r', 100_000)],
        ];
        // Crosses 2 stores with 17 values, giving 34 rows.
        foreach (string impl in Implementations)
            foreach (object[] c in cases)
                data.Add(impl, (Kind)c[0], c[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Stores_each_kind_exactly(string impl, Kind kind, object value)
    {
        CheckNowAndAfterReopen(impl,
            store => Kinds.Set(store, kind, "key", value),
            store =>
            {
                Assert.True(store.HasKey("key"));
                Kinds.AssertSame(value, Kinds.Get(store, kind, "key"));
            });
    }

    public static TheoryData<string, Kind, Kind> KindPairs()
    {
        // Ordered pairs of different kinds: 3 × 2 = 6 for each store, 12 rows in all.
        var data = new TheoryData<string, Kind, Kind>();
        foreach (string impl in Implementations)
            foreach (Kind first in Kinds.All)
                foreach (Kind second in Kinds.All)
                    if (first != second) data.Add(impl, first, second);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void A_key_holds_one_kind_and_a_new_kind_replaces_it(string impl, Kind first, Kind second)
    {
        CheckNowAndAfterReopen(impl,
            store =>
            {
                Kinds.Set(store, first, "a", Kinds.SampleOf(first));
                // Reading with the wrong kind gives the default, with no conversion or exception.
                // With Int then Float, "a" holds 42 but GetFloat returns 2.5.
                Kinds.AssertSame(Kinds.DefaultOf(second), Kinds.Get(store, second, "a"));
                Kinds.Set(store, second, "a", Kinds.SampleOf(second));
            },
            store =>
            {
                Kinds.AssertSame(Kinds.SampleOf(second), Kinds.Get(store, second, "a"));
                // The old value must be gone, not hidden beside the new one: after 0.75 is
                // written, GetInt gives 5 and not 42.
                Kinds.AssertSame(Kinds.DefaultOf(first), Kinds.Get(store, first, "a"));
            });
    }

    [Theory]
    [MemberData(nameof(ImplementationData))]
    public void Absent_keys_give_the_default(string impl)
    {
        using IKeyValueStore store = Open(impl);
        Assert.False(store.HasKey("missing"));
        Assert.Equal(5, store.GetInt("missing", 5));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
    }

    [Theory]
    [MemberData(nameof(ImplementationData))]
    public void Overwrites_and_deletes_are_kept(string impl)
    {
        CheckNowAndAfterReopen(impl,
            store =>
            {
                store.SetInt("level", 1);
                store.SetInt("level", 2);
                store.SetString("name", "pip");
                store.SetFloat("volume", 0.5f);
                store.DeleteKey("name");
                // Deleting a key that was never set must not throw.
                store.DeleteKey("never-set");
            },
            store =>
            {
                Assert.Equal(2, store.GetInt("level", -1));
                // A deletion has to reach the file too, or "name" would come back on reopening.
                Assert.False(store.HasKey("name"));
                Assert.Equal("dflt", store.GetString("name", "dflt"));
                Assert.True(store.HasKey("volume"));
            });
    }

    [Theory]
    [MemberData(nameof(ImplementationData))]
    public void Delete_all_empties_the_store_and_it_stays_usable(string impl)
    {
        CheckNowAndAfterReopen(impl,
            store =>
            {
                store.SetInt("a", 1);
                store.SetString("b", "two");
                store.DeleteAll();
                // Written after the wipe, so the check tells a store that was emptied from one
                // that stopped accepting writes.
                store.SetFloat("c", 3f);
                store.Save();
            },
            store =>
            {
                Assert.False(store.HasKey("a"));
                Assert.False(store.HasKey("b"));
                Assert.Equal(3f, store.GetFloat("c", -1f));
            });
    }

    public static TheoryData<string> ImplementationData() => new(Implementations);

    /// <summary>
    /// Keyed by a label so that a theory row carries only a string, which xUnit can show and
    /// serialise, unlike a delegate. The test looks the call up again by that label.
    /// </summary>
    private static readonly Dictionary<string, Action<IKeyValueStore>> NullCalls = new()
    {
        ["GetInt"] = s => s.GetInt(null!, 0),
        ["GetFloat"] = s => s.GetFloat(null!, 0f),
        ["GetString"] = s => s.GetString(null!, ""),
        ["SetInt"] = s => s.SetInt(null!, 1),
        ["SetFloat"] = s => s.SetFloat(null!, 1f),
        ["SetString key"] = s => s.SetString(null!, "v"),
        ["SetString value"] = s => s.SetString("k", null!),
        ["HasKey"] = s => s.HasKey(null!),
        ["DeleteKey"] = s => s.DeleteKey(null!),
    };

    public static TheoryData<string, string> NullCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string impl in Implementations)
            foreach (string call in NullCalls.Keys)
                data.Add(impl, call);
        return data;
    }

    [Theory]
    [MemberData(nameof(NullCases))]
    public void Null_key_or_text_is_rejected_and_changes_nothing(string impl, string call)
    {
        CheckNowAndAfterReopen(impl,
            store =>
            {
                // "k" is also the key of the "SetString value" call, so a null text that erased or
                // replaced the entry would show in the check.
                store.SetString("k", "before");
                Assert.Throws<ArgumentNullException>(() => NullCalls[call](store));
            },
            store => Assert.Equal("before", store.GetString("k", "dflt")));
    }
}
