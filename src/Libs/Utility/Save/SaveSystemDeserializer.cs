using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Reads save text back into values of a declared type. Whatever does not fit the declared
/// type gives no value, so the target keeps what it had; only unparsable text, an enum text
/// that names no member and a value that cannot be stored end a read with an error.
/// </summary>
public static partial class SaveSystemDeserializer
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;
    private static readonly MethodInfo ListReaderMethod = GetReader(nameof(ReadList));
    private static readonly MethodInfo ArrayReaderMethod = GetReader(nameof(ReadArray));
    private static readonly MethodInfo MapReaderMethod = GetReader(nameof(ReadMap));

    /// <summary>
    /// The value of <paramref name="targetType"/> read from <paramref name="jsonString"/>, or
    /// null when the text gives no value for that type.
    /// </summary>
    /// <exception cref="ArgumentNullException">The text is null (parameter "jsonString") or holds no JSON value (parameter "node").</exception>
    /// <exception cref="JsonParseException">The text is malformed.</exception>
    /// <exception cref="SaveFormatException">An enum text names no member, or a read value cannot be stored in its field.</exception>
    public static object? Deserialize(string jsonString, Type targetType)
    {
        if (jsonString is null) throw new ArgumentNullException(nameof(jsonString));
        ArgumentNullException.ThrowIfNull(targetType);
        JsonNode? node = JsonReader.Parse(jsonString);
        if (node is null) throw new ArgumentNullException(nameof(node), "The text holds no JSON value.");
        return DeserializeToObject(node, SaveTypeModel.Get(targetType));
    }

    private static MethodInfo GetReader(string name) =>
        typeof(SaveSystemDeserializer).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? DeserializeToObject(JsonNode? node, SaveTypeModel model)
    {
        if (node is null || node.Kind == JsonNodeKind.Null) return null;
        switch (model.Kind)
        {
            case SaveKind.Any: return DeserializeAny(node);
            case SaveKind.Optional: return DeserializeToNullable(node, model);
            case SaveKind.Enum: return DeserializeToEnum(node, model);
            case SaveKind.Boolean: return node is JsonBoolean b ? (b.Boolean ? BoxedTrue : BoxedFalse) : null;
            case SaveKind.Int32: return TryReadWhole(node, int.MinValue, int.MaxValue, out long i) ? (int)i : null;
            case SaveKind.Byte: return TryReadWhole(node, byte.MinValue, byte.MaxValue, out long u8) ? (byte)u8 : null;
            case SaveKind.Int64: return TryReadWhole(node, long.MinValue, long.MaxValue, out long i64) ? i64 : null;
            case SaveKind.Single: return node is JsonNumber f ? (float)f.Number : null;
            case SaveKind.Double: return node is JsonNumber d ? d.Number : null;
            case SaveKind.OtherInteger: return null;
            case SaveKind.Char: return node is JsonString { Value.Length: 1 } c ? c.Value[0] : null;
            case SaveKind.Vector2: return ReadVector2(node);
            case SaveKind.Vector3: return ReadVector3(node);
            case SaveKind.Vector4: return ReadVector4(node);
            case SaveKind.Quaternion: return ReadQuaternion(node);
            case SaveKind.Color: return ReadColor(node);
            case SaveKind.Rect: return ReadRect(node);
            case SaveKind.Bounds: return ReadBounds(node);
            case SaveKind.Text: return DeserializeToString(node);
            case SaveKind.Array or SaveKind.UntypedArray or SaveKind.GenericList or SaveKind.UntypedList:
                return DeserializeToIList(node, model);
            case SaveKind.GenericMap or SaveKind.UntypedMap:
                return DeserializeToIDictionary(node, model);
            // Other collections cannot be rebuilt; a struct that happens to be one reads as a struct.
            case SaveKind.OtherList or SaveKind.OtherMap:
                return model.IsValueType ? DeserializeToCustom(node, model) : null;
            default: return DeserializeToCustom(node, model);
        }
    }

    private static object? DeserializeToNullable(JsonNode node, SaveTypeModel model) =>
        DeserializeToObject(node, SaveTypeModel.Get(model.ElementType!));

    private static object? DeserializeAny(JsonNode node)
    {
        switch (node)
        {
            case JsonArray array:
                {
                    EnsureStack();
                    var items = new object?[array.Count];
                    for (int i = 0; i < items.Length; i++) items[i] = DeserializeAny(array[i]!);
                    return items;
                }
            case JsonBoolean b: return b.Boolean ? BoxedTrue : BoxedFalse;
            case JsonNumber n: return n.Number;
            case JsonObject obj:
                {
                    EnsureStack();
                    var map = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
                    for (int i = 0; i < obj.Count; i++) map[obj.GetName(i)] = DeserializeAny(obj[i]!);
                    return map;
                }
            case JsonString s: return s.Value;
            default: return null;
        }
    }

    /// <summary>Enums come from a member name (any letter case) or a decimal integer, quoted or not.</summary>
    private static object? DeserializeToEnum(JsonNode node, SaveTypeModel model)
    {
        if (node is JsonNumber)
        {
            return TryReadWhole(node, long.MinValue, long.MaxValue, out long number) && TryEnumFromInteger(model.Type, number, out object? fromNumber)
                ? fromNumber
                : null;
        }
        if (node is not JsonString s) return null;
        string text = s.Value;
        string[] names = model.EnumNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase)) return model.EnumValues.GetValue(i);
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed)
            && TryEnumFromInteger(model.Type, parsed, out object? value))
        {
            return value;
        }
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong big)
            && Type.GetTypeCode(model.Type) == TypeCode.UInt64)
        {
            return Enum.ToObject(model.Type, big);
        }
        string message = $"Requested value '{text}' was not found in enum {model.Type.FullName}.";
        Log.Error(message);
        throw new SaveFormatException(message);
    }

    private static bool TryEnumFromInteger(Type enumType, long number, out object? value)
    {
        (long min, long max) = Type.GetTypeCode(enumType) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => (0L, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        value = number >= min && number <= max ? Enum.ToObject(enumType, number) : null;
        return value is not null;
    }

    /// <summary>
    /// A whole number inside [min, max]. Numbers are doubles, judged by their 15-digit text, so
    /// magnitudes of 10^15 and more (which that text cannot hold exactly) give nothing.
    /// </summary>
    private static bool TryReadWhole(JsonNode node, long min, long max, out long value)
    {
        value = 0;
        if (node is not JsonNumber number) return false;
        double d = number.Number;
        if (Math.Abs(d) < 1e15 && d == Math.Floor(d)) value = (long)d;
        else
        {
            Span<char> text = stackalloc char[32];
            if (!d.TryFormat(text, out int written, "G15", CultureInfo.InvariantCulture)
                || !long.TryParse(text[..written], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            {
                return false;
            }
        }
        return value >= min && value <= max;
    }

    private static string DeserializeToString(JsonNode node) => node switch
    {
        JsonString s => s.Value,
        JsonNumber or JsonBoolean => node.Value,
        _ => "",
    };

    private static object? DeserializeToIList(JsonNode node, SaveTypeModel model)
    {
        switch (model.Kind)
        {
            case SaveKind.UntypedArray:
                return DeserializeToArray(node);
            case SaveKind.UntypedList:
                {
                    var list = new ArrayList();
                    if (node is JsonArray array)
                    {
                        EnsureStack();
                        for (int i = 0; i < array.Count; i++) list.Add(DeserializeAny(array[i]!));
                    }
                    return list;
                }
            default:
                {
                    Func<JsonNode, object> reader = model.CollectionReader ??= (model.Kind == SaveKind.Array ? ArrayReaderMethod : ListReaderMethod)
                        .MakeGenericMethod(model.ElementType!)
                        .CreateDelegate<Func<JsonNode, object>>();
                    return reader(node);
                }
        }
    }

    private static object?[] DeserializeToArray(JsonNode node)
    {
        if (node is not JsonArray array) return [];
        EnsureStack();
        var items = new object?[array.Count];
        for (int i = 0; i < items.Length; i++) items[i] = DeserializeAny(array[i]!);
        return items;
    }

    private static object? DeserializeToIDictionary(JsonNode node, SaveTypeModel model)
    {
        if (model.Kind == SaveKind.UntypedMap)
        {
            var map = new Hashtable();
            if (node is JsonObject obj)
            {
                EnsureStack();
                for (int i = 0; i < obj.Count; i++) map[obj.GetName(i)] = DeserializeAny(obj[i]!);
            }
            return map;
        }
        Func<JsonNode, object> reader = model.CollectionReader ??= MapReaderMethod
            .MakeGenericMethod(model.KeyType!, model.ValueType!)
            .CreateDelegate<Func<JsonNode, object>>();
        return reader(node);
    }

    private static object ReadArray<T>(JsonNode node) => ((List<T>)ReadList<T>(node)).ToArray();

    private static object ReadList<T>(JsonNode node)
    {
        if (node is not JsonArray array) return new List<T>();
        EnsureStack();
        var list = new List<T>(array.Count);
        for (int i = 0; i < array.Count; i++) list.Add(ReadElement<T>(array[i]));
        return list;
    }

    private static object ReadMap<TKey, TValue>(JsonNode node) where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue>();
        if (node is not JsonObject obj) return map;
        EnsureStack();
        for (int i = 0; i < obj.Count; i++)
        {
            string name = obj.GetName(i);
            TKey key;
            if (typeof(TKey) == typeof(int))
            {
                // A name that is no integer has no place in an int-keyed map.
                if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) continue;
                key = (TKey)(object)number;
            }
            else
            {
                key = (TKey)(object)name;
            }
            map[key] = ReadElement<TValue>(obj[i]);
        }
        return map;
    }

    /// <summary>An element that gives no value becomes the element type's default.</summary>
    private static T ReadElement<T>(JsonNode? node)
    {
        if (typeof(T) == typeof(float))
        {
            return node is JsonNumber n ? (T)(object)(float)n.Number : default!;
        }
        if (typeof(T) == typeof(double))
        {
            return node is JsonNumber n ? (T)(object)n.Number : default!;
        }
        if (typeof(T) == typeof(int))
        {
            return node is not null && TryReadWhole(node, int.MinValue, int.MaxValue, out long v) ? (T)(object)(int)v : default!;
        }
        object? value = DeserializeToObject(node, ElementModel<T>.Model);
        return value is null ? default! : (T)value;
    }

    private static class ElementModel<T>
    {
        public static readonly SaveTypeModel Model = SaveTypeModel.Get(typeof(T));
    }

    private static object? DeserializeToCustom(JsonNode node, SaveTypeModel model)
    {
        if (!model.CanConstruct) return null;
        EnsureStack();
        ConstructorInfo? constructor = model.Constructor;
        if (constructor is null)
        {
            object value = model.NewDefault()!;
            if (node.Count > 0) DeserializeObject(value, node);
            return value;
        }
        Type[] types = model.ParameterTypes;
        object?[] defaults = model.ParameterDefaults;
        object?[] args = types.Length == 0 ? [] : new object?[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            args[i] = DeserializeToObject(node[i], SaveTypeModel.Get(types[i])) ?? defaults[i];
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
        if (model.DistinctParameterNames != node.Count) DeserializeObject(created, node);
        return created;
    }

    /// <summary>Fills the fields of <paramref name="target"/> named by the members of an object node.</summary>
    private static void DeserializeObject(object target, JsonNode node)
    {
        if (node is not JsonObject obj) return;
        Dictionary<string, SaveField[]> fields = SaveTypeModel.Get(target.GetType()).FieldsByName;
        for (int i = 0; i < obj.Count; i++)
        {
            if (fields.TryGetValue(obj.GetName(i), out SaveField[]? named)) DeserializeClassMember(target, named, obj[i]!);
        }
    }

    /// <summary>Offers the member to the fields of its name in order until one takes it.</summary>
    private static void DeserializeClassMember(object target, SaveField[] fields, JsonNode node)
    {
        foreach (SaveField field in fields)
        {
            object? owner = field.IsStatic ? null : target;
            SaveTypeModel declared = field.Declared;
            if (node is JsonObject && !declared.IsMap)
            {
                if (declared.IsEngineStruct)
                {
                    Store(field, owner, DeserializeToObject(node, declared)!);
                    return;
                }
                if (!declared.IsValueType && field.Info.GetValue(owner) is { } current)
                {
                    // Keep the existing object; fields the text does not name keep their values.
                    DeserializeObject(current, node);
                    return;
                }
            }
            if (owner is not null && field.Setter is { } setter)
            {
                if (TryStoreTyped(setter, declared.Kind, owner, node)) return;
                continue;
            }
            object? value = DeserializeToObject(node, declared);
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

    private static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new SaveFormatException("The save text nests too deeply to read.");
    }

    private static float Component(JsonNode? node) => node switch
    {
        JsonNumber n => (float)n.Number,
        JsonString s => float.TryParse(s.Value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float f) ? f : 0f,
        _ => 0f,
    };

    private static float Element(JsonNode? node) => node is JsonNumber n ? (float)n.Number : 0f;

    private static float Get(JsonNode node, string key, int index) =>
        node is JsonObject ? Component(node[key]) : Element(node[index]);

    private static bool IsStructNode(JsonNode node) => node.Kind is JsonNodeKind.Object or JsonNodeKind.Array;

    private static object? ReadVector2(JsonNode node) => TryVector2(node, out Vector2 v) ? v : null;

    private static object? ReadVector3(JsonNode node) => TryVector3(node, out Vector3 v) ? v : null;

    private static bool TryVector2(JsonNode node, out Vector2 v)
    {
        v = IsStructNode(node) ? new Vector2(Get(node, "x", 0), Get(node, "y", 1)) : default;
        return IsStructNode(node);
    }

    private static bool TryVector3(JsonNode node, out Vector3 v)
    {
        v = IsStructNode(node) ? new Vector3(Get(node, "x", 0), Get(node, "y", 1), Get(node, "z", 2)) : default;
        return IsStructNode(node);
    }

    private static object? ReadVector4(JsonNode node) =>
        IsStructNode(node) ? new Vector4(Get(node, "x", 0), Get(node, "y", 1), Get(node, "z", 2), Get(node, "w", 3)) : null;

    private static object? ReadQuaternion(JsonNode node) =>
        IsStructNode(node) ? new Quaternion(Get(node, "x", 0), Get(node, "y", 1), Get(node, "z", 2), Get(node, "w", 3)) : null;

    private static object? ReadColor(JsonNode node) =>
        IsStructNode(node) ? new Color(Get(node, "r", 0), Get(node, "g", 1), Get(node, "b", 2), Get(node, "a", 3)) : null;

    private static object? ReadRect(JsonNode node) =>
        IsStructNode(node) ? new Rect(Get(node, "x", 0), Get(node, "y", 1), Get(node, "width", 2), Get(node, "height", 3)) : null;

    private static object? ReadBounds(JsonNode node)
    {
        if (!IsStructNode(node)) return null;
        JsonNode? center = node is JsonObject ? node["center"] : node[0];
        JsonNode? extents = node is JsonObject ? node["extents"] : node[1];
        return new Bounds { Center = AsVector3(center), Extents = AsVector3(extents) };
    }

    private static Vector3 AsVector3(JsonNode? node) => node is not null && ReadVector3(node) is Vector3 v ? v : Vector3.Zero;
}
