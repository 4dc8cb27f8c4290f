/*
 * Reflects over a component class once and caches the answers, so adding and cloning components
 * need no repeated lookup. For is the way in and builds the info on the first request for a type.
 * Scene reads the three Has flags to choose the per-frame lists, ComponentList sorts by
 * ExecutionOrder, and cloning copies the fields in CloneFields.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ropefall.Engine;

/// <summary>What the engine needs to know about a component type, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly int ExecutionOrder;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasFixedUpdate;
    public readonly CloneField[] CloneFields;

    private ComponentTypeInfo(Type type)
    {
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        HasFixedUpdate = Overrides(type, "OnFixedUpdate");
        CloneFields = FindCloneFields(type);
    }

    /// <summary>
    /// Two threads asking at once may both build an info, but GetOrAdd gives both the one it
    /// stored.
    /// </summary>
    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>
    /// True only for a real override: a method that hides the hook with "new" is its own base
    /// definition, so it does not count.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private static CloneField[] FindCloneFields(Type type)
    {
        var fields = new List<CloneField>();
        // Reflection does not return a base class's private fields from the derived type, hence
        // the walk level by level. Stopping at Component keeps engine state such as Created out of
        // the copy.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute));
                if (!authored || f.IsInitOnly || f.IsDefined(typeof(NotClonedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // subscriptions stay with the original
                fields.Add(new CloneField(f));
            }
        }
        return [.. fields];
    }
}

internal enum CloneFieldKind
{
    Value,
    Reference,
    Array,
    List,
}

internal sealed class CloneField
{
    public readonly FieldInfo Field;
    public readonly CloneFieldKind Kind;

    public CloneField(FieldInfo field)
    {
        Field = field;
        Type t = field.FieldType;
        // Strings are immutable, so they copy like values. Only the exact List type counts as a
        // list below; a class derived from it becomes Reference and is shared.
        if (t.IsValueType || t == typeof(string)) Kind = CloneFieldKind.Value;
        else if (t.IsArray) Kind = CloneFieldKind.Array;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) Kind = CloneFieldKind.List;
        else Kind = CloneFieldKind.Reference;
    }
}
