using System.Buffers;
using System.Reflection;

namespace Zendrik.Utility.GenericUtilities;

// Values of other types: built by their first public constructor, then filled field by field.
public static partial class SaveSystemDeserializer
{
    private static object? DeserializeToCustom(JsonTape tape, int node, SaveTypeModel model)
    {
        if (!model.CanConstruct) return null;
        EnsureStack();
        ConstructorInfo? constructor = model.Constructor;
        if (constructor is null)
        {
            object value = model.NewDefault()!;
            DeserializeObject(value, tape, node);
            return value;
        }
        Type[] types = model.ParameterTypes;
        object?[] defaults = model.ParameterDefaults;
        object?[] args = types.Length == 0 ? [] : new object?[types.Length];
        int count;
        // Parameters take the children by position: an object's distinct members, an array's elements.
        // Without parameters only whether there are any members matters, which the raw count tells.
        if (types.Length == 0) count = tape.IsContainer(node) ? tape.RawCount(node) : 0;
        else if (tape.IsObject(node))
        {
            using var members = new MemberList(tape, node);
            count = members.Count;
            for (int i = 0; i < types.Length; i++)
            {
                args[i] = DeserializeToObject(tape, i < count ? members[i] : -1, SaveTypeModel.Get(types[i])) ?? defaults[i];
            }
        }
        else
        {
            count = tape.IsArray(node) ? tape.RawCount(node) : 0;
            for (int i = 0; i < types.Length; i++)
            {
                int child = i < count ? tape.Child(node, i) : -1;
                args[i] = DeserializeToObject(tape, child, SaveTypeModel.Get(types[i])) ?? defaults[i];
            }
        }
        object created;
        try
        {
            created = constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or InvalidOperationException or NotSupportedException)
        {
            // A framework type (a date, an identifier, an address, a version) refusing what was read.
            throw new SaveFormatException($"A {model.Type.FullName} cannot be built from the save text: {ex.Message}", ex);
        }
        if (model.DistinctParameterNames != count) DeserializeObject(created, tape, node);
        return created;
    }

    /// <summary>
    /// Fills the fields of <paramref name="target"/> named by the members of an object value:
    /// each name once, in the place it first appears, with the last value given for it.
    /// </summary>
    private static void DeserializeObject(object target, JsonTape tape, int node)
    {
        if (!tape.IsObject(node) || tape.RawCount(node) == 0) return;
        SaveTypeModel model = SaveTypeModel.Get(target.GetType());
        SaveField[][] groups = model.FieldGroups;
        Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> index = model.FieldGroupIndex;
        // The last value of each field group, then the groups in order of first appearance.
        int[] rented = ArrayPool<int>.Shared.Rent(groups.Length * 2);
        try
        {
            Span<int> last = rented.AsSpan(0, groups.Length);
            Span<int> order = rented.AsSpan(groups.Length, groups.Length);
            last.Fill(-1);
            int found = 0;
            for (int k = JsonTape.FirstChild(node); k < tape.End(node); k = tape.End(k))
            {
                if (!tape.HasName(k) || !index.TryGetValue(tape.Name(k), out int group)) continue;
                if (last[group] < 0) order[found++] = group;
                last[group] = k;
            }
            for (int i = 0; i < found; i++) DeserializeClassMember(target, groups[order[i]], tape, last[order[i]]);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    /// <summary>Offers the member to the fields of its name in order until one takes it.</summary>
    private static void DeserializeClassMember(object target, SaveField[] fields, JsonTape tape, int node)
    {
        foreach (SaveField field in fields)
        {
            object? owner = field.IsStatic ? null : target;
            SaveTypeModel declared = field.Declared;
            if (tape.IsObject(node) && !declared.IsMap)
            {
                if (declared.IsEngineStruct)
                {
                    // The typed setter stores what the general path would, without boxing.
                    if (owner is not null && field.Setter is { } typed && TryStoreTyped(typed, declared.Kind, owner, tape, node)) return;
                    Store(field, owner, DeserializeToObject(tape, node, declared)!);
                    return;
                }
                if (!declared.IsValueType && field.Info.GetValue(owner) is { } current)
                {
                    // Keep the existing object; fields the text does not name keep their values.
                    DeserializeObject(current, tape, node);
                    return;
                }
            }
            if (owner is not null && field.Setter is { } setter)
            {
                if (TryStoreTyped(setter, declared.Kind, owner, tape, node)) return;
                continue;
            }
            object? value = DeserializeToObject(tape, node, declared);
            if (value is not null)
            {
                Store(field, owner, value);
                return;
            }
        }
    }

    private static void Store(SaveField field, object? owner, object value)
    {
        try
        {
            field.Info.SetValue(owner, value);
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException)
        {
            throw new SaveFormatException(
                $"The value read for {field.Info.DeclaringType?.FullName}.{field.Name} cannot be stored in it: {ex.Message}", ex);
        }
    }
}
