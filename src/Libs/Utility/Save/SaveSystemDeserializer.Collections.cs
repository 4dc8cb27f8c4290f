/*
 * Builds arrays, lists and maps from nodes of the scanned table. DeserializeToObject picks the
 * entry point by kind. Untyped collections are filled on the spot, while typed ones go to a
 * generic reader closed over the element types and kept on the type's model. Elements lead back
 * into DeserializeToObject or DeserializeAny, so nesting is plain recursion guarded by
 * EnsureStack. A node of the wrong kind gives an empty collection, not null, so a field holding
 * one is replaced rather than left alone.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Zendrik.Utility.GenericUtilities;

// Lists, arrays and maps. Typed ones go through a reader built once per type, so elements of
// the common kinds are read without boxing.
public static partial class SaveSystemDeserializer
{
    private static readonly MethodInfo ListReaderMethod = GetReader(nameof(ReadList));
    private static readonly MethodInfo ArrayReaderMethod = GetReader(nameof(ReadArray));
    private static readonly MethodInfo MapReaderMethod = GetReader(nameof(ReadMap));

    /// <summary>
    /// Looks up by name among private static methods only. A reader made public, or given an
    /// overload, would break this lookup, and with it the static initialisation or the first typed
    /// read.
    /// </summary>
    private static MethodInfo GetReader(string name) =>
        typeof(SaveSystemDeserializer).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The distinct members of an object value (see <see cref="JsonTape.DistinctMembers"/>), in a rented array.</summary>
    private ref struct MemberList
    {
        /// <summary>
        /// Stays null for an object without members, so nothing is rented and Dispose has nothing
        /// to return.
        /// </summary>
        private int[]? _rented;

        public MemberList(JsonTape tape, int obj)
        {
            int raw = tape.RawCount(obj);
            if (raw == 0) return;
            // The raw count includes repeated names, so it is an upper bound for the distinct
            // ones. The pool may also hand out a longer array, so loops must stop at Count; slots
            // past it hold leftovers.
            _rented = ArrayPool<int>.Shared.Rent(raw);
            Count = tape.DistinctMembers(obj, _rented);
        }

        public int Count { get; }

        public readonly int this[int i] => _rented![i];

        public void Dispose()
        {
            if (_rented is not null) ArrayPool<int>.Shared.Return(_rented);
            // Cleared so that a second Dispose on this variable cannot return the array twice,
            // which could give two renters the same buffer.
            _rented = null;
        }
    }

    private static object? DeserializeToIList(JsonTape tape, int node, SaveTypeModel model)
    {
        switch (model.Kind)
        {
            case SaveKind.UntypedArray:
                return tape.IsArray(node) ? DeserializeToArray(tape, node) : Array.Empty<object?>();
            case SaveKind.UntypedList:
                {
                    var list = new ArrayList();
                    if (tape.IsArray(node))
                    {
                        EnsureStack();
                        // End(k) is the index just past the whole value at k, so the step jumps
                        // over nested children and lands on the next sibling.
                        for (int k = JsonTape.FirstChild(node); k < tape.End(node); k = tape.End(k)) list.Add(DeserializeAny(tape, k));
                    }
                    return list;
                }
            default:
                {
                    // Closing the generic method by reflection is slow, so the delegate is kept on
                    // the model. Its signature is why the readers return object.
                    Func<JsonTape, int, object> reader = model.CollectionReader ??= (model.Kind == SaveKind.Array ? ArrayReaderMethod : ListReaderMethod)
                        .MakeGenericMethod(model.ElementType!)
                        .CreateDelegate<Func<JsonTape, int, object>>();
                    return reader(tape, node);
                }
        }
    }

    private static object?[] DeserializeToArray(JsonTape tape, int array)
    {
        // Each nesting level adds stack frames. Checking here turns very deep text into a
        // SaveFormatException, where a stack overflow would end the process.
        EnsureStack();
        var items = new object?[tape.RawCount(array)];
        int i = 0;
        for (int k = JsonTape.FirstChild(array); k < tape.End(array); k = tape.End(k)) items[i++] = DeserializeAny(tape, k);
        return items;
    }

    private static object? DeserializeToIDictionary(JsonTape tape, int node, SaveTypeModel model)
    {
        if (model.Kind == SaveKind.UntypedMap)
        {
            var map = new Hashtable();
            if (tape.IsObject(node))
            {
                EnsureStack();
                // Held while the values below are read, so each nested map rents its own array.
                using var members = new MemberList(tape, node);
                for (int i = 0; i < members.Count; i++) map[NameOf(tape, members[i])] = DeserializeAny(tape, members[i]);
            }
            return map;
        }
        Func<JsonTape, int, object> reader = model.CollectionReader ??= MapReaderMethod
            .MakeGenericMethod(model.KeyType!, model.ValueType!)
            .CreateDelegate<Func<JsonTape, int, object>>();
        return reader(tape, node);
    }

    private static object ReadArray<T>(JsonTape tape, int node)
    {
        if (!tape.IsArray(node)) return Array.Empty<T>();
        EnsureStack();
        var items = new T[tape.RawCount(node)];
        int i = 0;
        for (int k = JsonTape.FirstChild(node); k < tape.End(node); k = tape.End(k)) items[i++] = ReadElement<T>(tape, k);
        return items;
    }

    private static object ReadList<T>(JsonTape tape, int node)
    {
        if (!tape.IsArray(node)) return new List<T>();
        EnsureStack();
        var list = new List<T>(tape.RawCount(node));
        for (int k = JsonTape.FirstChild(node); k < tape.End(node); k = tape.End(k)) list.Add(ReadElement<T>(tape, k));
        return list;
    }

    /// <summary>
    /// Keys are parsed for int and otherwise passed as strings, so TKey must be int or a type a
    /// string can be cast to; another key type fails at the cast.
    /// </summary>
    private static object ReadMap<TKey, TValue>(JsonTape tape, int node) where TKey : notnull
    {
        if (!tape.IsObject(node)) return new Dictionary<TKey, TValue>();
        EnsureStack();
        using var members = new MemberList(tape, node);
        var map = new Dictionary<TKey, TValue>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            int member = members[i];
            TKey key;
            if (typeof(TKey) == typeof(int))
            {
                // A name that is no integer has no place in an int-keyed map.
                if (!int.TryParse(tape.Name(member), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) continue;
                key = (TKey)(object)number;
            }
            else
            {
                key = (TKey)(object)NameOf(tape, member);
            }
            // Distinct names can still give one int key: "7" and "07" both parse to 7. The indexer
            // then keeps the later value, where Add would throw.
            map[key] = ReadElement<TValue>(tape, member);
        }
        return map;
    }

    /// <summary>An element that gives no value becomes the element type's default.</summary>
    private static T ReadElement<T>(JsonTape tape, int node)
    {
        // For value types the runtime compiles each T separately, so these tests and the casts
        // through object cost no boxing. The results match the general path below, with default in
        // place of null.
        if (typeof(T) == typeof(float))
        {
            return tape.Kind(node) == JsonTokenKind.Number ? (T)(object)(float)tape.Number(node) : default!;
        }
        if (typeof(T) == typeof(double))
        {
            return tape.Kind(node) == JsonTokenKind.Number ? (T)(object)tape.Number(node) : default!;
        }
        if (typeof(T) == typeof(int))
        {
            // For int elements, 3.5 is not whole and 3000000000 exceeds int.MaxValue, so both
            // become 0 and keep their position in the collection.
            return TryReadWhole(tape, node, int.MinValue, int.MaxValue, out long v) ? (T)(object)(int)v : default!;
        }
        object? value = DeserializeToObject(tape, node, ElementModel<T>.Model);
        return value is null ? default! : (T)value;
    }

    /// <summary>
    /// Holds one model per element type, looked up on first use, so reading a long list does not
    /// repeat the lookup for each element.
    /// </summary>
    private static class ElementModel<T>
    {
        public static readonly SaveTypeModel Model = SaveTypeModel.Get(typeof(T));
    }
}
