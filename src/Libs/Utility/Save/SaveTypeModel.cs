using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>How the save format treats a type, both as a declared type and as a value's type.</summary>
internal enum SaveKind
{
    Boolean,
    Int32,
    Byte,
    Int64,
    OtherInteger,
    Char,
    Single,
    Double,
    Enum,
    Text,
    Optional,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Bounds,
    /// <summary>One-dimensional T[].</summary>
    Array,
    /// <summary>The System.Array type itself.</summary>
    UntypedArray,
    /// <summary>List&lt;T&gt;.</summary>
    GenericList,
    /// <summary>ArrayList or the non-generic IList interface.</summary>
    UntypedList,
    /// <summary>Any other enumerable; written as a list, never read.</summary>
    OtherList,
    /// <summary>Dictionary&lt;K,V&gt; or IDictionary&lt;K,V&gt; with an int or string key.</summary>
    GenericMap,
    /// <summary>Hashtable or the non-generic IDictionary interface.</summary>
    UntypedMap,
    /// <summary>Any other map; written, never read.</summary>
    OtherMap,
    Any,
    Custom,
}

internal sealed class SaveField
{
    private SaveTypeModel? _declared;

    public SaveField(FieldInfo info)
    {
        Info = info;
        Name = info.Name;
        IsStatic = info.IsStatic;
        FieldType = info.FieldType;
        QuotedName = "\"" + info.Name.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\":";
    }

    public FieldInfo Info { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public Type FieldType { get; }

    /// <summary>The member name as the writer puts it before a value: quoted, with the colon.</summary>
    public string QuotedName { get; }

    public SaveTypeModel Declared => _declared ??= SaveTypeModel.Get(FieldType);

    private Delegate? _setter, _getter;
    private bool _setterBuilt, _getterBuilt;

    /// <summary>A compiled setter for the field's kind, or null when it is set by reflection.</summary>
    public Delegate? Setter => Accessor(ref _setter, ref _setterBuilt, SaveFieldAccessors.Setter);

    /// <summary>A compiled getter for the field's kind, or null when it is read by reflection.</summary>
    public Delegate? Getter => Accessor(ref _getter, ref _getterBuilt, SaveFieldAccessors.Getter);

    private Delegate? Accessor(ref Delegate? slot, ref bool built, Func<FieldInfo, SaveKind, Delegate?> compile)
    {
        if (!Volatile.Read(ref built))
        {
            slot = compile(Info, Declared.Kind);
            Volatile.Write(ref built, true);
        }
        return slot;
    }
}

/// <summary>
/// The reflected description of a type that reading and writing work from: its kind, its
/// public non-constant fields (own fields in declaration order, then inherited public instance
/// fields, nearest base first) and its first public constructor. Built once per type.
/// </summary>
internal sealed class SaveTypeModel
{
    private const BindingFlags OwnFields = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private const BindingFlags InheritedFields = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, SaveTypeModel> Cache = new();

    private SaveField[]? _fields;
    private SaveField[]? _declaredStaticFields;
    private SaveField[][]? _fieldGroups;
    private Dictionary<string, int>? _fieldGroupIndex;
    private bool _constructorResolved;
    private ConstructorInfo? _constructor;
    private Type[] _parameterTypes = [];
    private object?[] _parameterDefaults = [];
    private int _distinctParameterNames;
    private string[]? _enumNames;
    private Array? _enumValues;

    // Generic element readers and writers, bound on first use by the reader and writer.
    internal Func<JsonTape, int, object>? CollectionReader;

    public static SaveTypeModel Get(Type type) => Cache.GetOrAdd(type, static t => new SaveTypeModel(t));

    private SaveTypeModel(Type type)
    {
        Type = type;
        Kind = Classify(type, out Type? element, out Type? key, out Type? value);
        ElementType = element;
        KeyType = key;
        ValueType = value;
        IsValueType = type.IsValueType;
        IsMap = IsDictionary(type);
    }

    public Type Type { get; }
    public SaveKind Kind { get; }
    public bool IsValueType { get; }

    /// <summary>Element type of a list, or the held type of an optional.</summary>
    public Type? ElementType { get; }
    public Type? KeyType { get; }
    public Type? ValueType { get; }

    public bool IsEngineStruct => Kind is >= SaveKind.Vector2 and <= SaveKind.Bounds;

    public static bool IsDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type)
        || (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    /// <summary>Public non-constant fields, instance and static, in description order.</summary>
    public SaveField[] Fields => _fields ??= BuildFields();

    /// <summary>Public non-constant static fields that the type itself declares.</summary>
    public SaveField[] DeclaredStaticFields => _declaredStaticFields ??=
        [.. Type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral)
            .Select(f => new SaveField(f))];

    /// <summary>Fields grouped by name, groups in order of first appearance; fields sharing a name keep description order (derived first).</summary>
    public SaveField[][] FieldGroups
    {
        get
        {
            if (_fieldGroups is null) BuildFieldGroups();
            return _fieldGroups!;
        }
    }

    /// <summary>The position in <see cref="FieldGroups"/> of each name, found by span so reading allocates no name.</summary>
    public Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> FieldGroupIndex
    {
        get
        {
            if (_fieldGroupIndex is null) BuildFieldGroups();
            return _fieldGroupIndex!.GetAlternateLookup<ReadOnlySpan<char>>();
        }
    }

    private void BuildFieldGroups()
    {
        SaveField[][] groups = [.. Fields.GroupBy(f => f.Name, StringComparer.Ordinal).Select(g => g.ToArray())];
        var index = new Dictionary<string, int>(groups.Length, StringComparer.Ordinal);
        for (int i = 0; i < groups.Length; i++) index[groups[i][0].Name] = i;
        // Index before groups: a thread that sees the groups sees their index too.
        Volatile.Write(ref _fieldGroupIndex, index);
        Volatile.Write(ref _fieldGroups, groups);
    }

    public string[] EnumNames => _enumNames ??= System.Enum.GetNames(Type);

    /// <summary>Enum values in the order of <see cref="EnumNames"/>.</summary>
    public Array EnumValues => _enumValues ??= System.Enum.GetValues(Type);

    public bool IsMap { get; }

    /// <summary>
    /// False for types no value can be made of: abstract types, interfaces, delegates, open
    /// generics, by-ref-like types, reference types without a public constructor, and types
    /// whose first constructor takes parameters that cannot be passed by reflection.
    /// </summary>
    public bool CanConstruct
    {
        get
        {
            ResolveConstructor();
            return _canConstruct;
        }
    }

    private bool _canConstruct;

    public ConstructorInfo? Constructor
    {
        get
        {
            ResolveConstructor();
            return _constructor;
        }
    }

    public Type[] ParameterTypes
    {
        get
        {
            ResolveConstructor();
            return _parameterTypes;
        }
    }

    public object?[] ParameterDefaults
    {
        get
        {
            ResolveConstructor();
            return _parameterDefaults;
        }
    }

    public int DistinctParameterNames
    {
        get
        {
            ResolveConstructor();
            return _distinctParameterNames;
        }
    }

    /// <summary>A fresh default value of a value type (no constructor runs); null for reference types.</summary>
    public object? NewDefault() => DefaultOf(Type);

    public static object? DefaultOf(Type type) =>
        type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null;

    private void ResolveConstructor()
    {
        if (Volatile.Read(ref _constructorResolved)) return;
        Type t = Type;
        bool possible = !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && !t.IsByRefLike
            && !t.IsPointer && !t.IsByRef && !typeof(Delegate).IsAssignableFrom(t);
        ConstructorInfo? ctor = possible ? t.GetConstructors().FirstOrDefault() : null;
        if (ctor is not null)
        {
            ParameterInfo[] parameters = ctor.GetParameters();
            if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike))
            {
                possible = false;
                ctor = null;
            }
            else
            {
                _parameterTypes = [.. parameters.Select(p => p.ParameterType)];
                _parameterDefaults = [.. _parameterTypes.Select(DefaultOf)];
                _distinctParameterNames = parameters.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count();
            }
        }
        else if (!t.IsValueType)
        {
            possible = false;
        }
        _constructor = ctor;
        _canConstruct = possible;
        Volatile.Write(ref _constructorResolved, true);
    }

    private SaveField[] BuildFields()
    {
        var list = new List<SaveField>();
        foreach (FieldInfo f in Type.GetFields(OwnFields))
        {
            if (!f.IsLiteral) list.Add(new SaveField(f));
        }
        for (Type? b = Type.BaseType; b is not null; b = b.BaseType)
        {
            foreach (FieldInfo f in b.GetFields(InheritedFields))
            {
                if (!f.IsLiteral) list.Add(new SaveField(f));
            }
        }
        return [.. list];
    }

    private static SaveKind Classify(Type t, out Type? element, out Type? key, out Type? value)
    {
        element = key = value = null;
        if (t == typeof(bool)) return SaveKind.Boolean;
        if (t == typeof(int)) return SaveKind.Int32;
        if (t == typeof(byte)) return SaveKind.Byte;
        if (t == typeof(long)) return SaveKind.Int64;
        if (t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
            return SaveKind.OtherInteger;
        if (t == typeof(char)) return SaveKind.Char;
        if (t == typeof(float)) return SaveKind.Single;
        if (t == typeof(double)) return SaveKind.Double;
        if (t.IsEnum) return SaveKind.Enum;
        if (t == typeof(string)) return SaveKind.Text;
        if (Nullable.GetUnderlyingType(t) is { } held)
        {
            element = held;
            return SaveKind.Optional;
        }
        if (t == typeof(Vector2)) return SaveKind.Vector2;
        if (t == typeof(Vector3)) return SaveKind.Vector3;
        if (t == typeof(Vector4)) return SaveKind.Vector4;
        if (t == typeof(Quaternion)) return SaveKind.Quaternion;
        if (t == typeof(Color)) return SaveKind.Color;
        if (t == typeof(Rect)) return SaveKind.Rect;
        if (t == typeof(Bounds)) return SaveKind.Bounds;
        if (t == typeof(object)) return SaveKind.Any;
        if (t.IsArray)
        {
            if (!t.IsSZArray) return SaveKind.OtherList;
            element = t.GetElementType();
            return SaveKind.Array;
        }
        if (t == typeof(Array)) return SaveKind.UntypedArray;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return SaveKind.GenericList;
        }
        if (t == typeof(ArrayList) || t == typeof(IList)) return SaveKind.UntypedList;
        if (IsDictionary(t))
        {
            if (t == typeof(Hashtable) || t == typeof(IDictionary)) return SaveKind.UntypedMap;
            if (t.IsGenericType)
            {
                Type definition = t.GetGenericTypeDefinition();
                if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>))
                {
                    Type[] args = t.GetGenericArguments();
                    if (args[0] == typeof(int) || args[0] == typeof(string))
                    {
                        key = args[0];
                        value = args[1];
                        return SaveKind.GenericMap;
                    }
                }
            }
            return SaveKind.OtherMap;
        }
        if (typeof(IEnumerable).IsAssignableFrom(t)) return SaveKind.OtherList;
        return SaveKind.Custom;
    }
}
