using System.Linq.Expressions;
using System.Reflection;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Compiled, typed accessors for an instance field of a class, so reading or writing a number,
/// a text or a vector neither boxes the value nor goes through reflection. Fields of structs,
/// static fields and kinds not listed here keep the reflected path; so do read-only fields
/// when setting.
/// </summary>
internal static class SaveFieldAccessors
{
    /// <summary>An <c>Action&lt;object, T&gt;</c> for the field's own type, or null when the field is set by reflection.</summary>
    public static Delegate? Setter(FieldInfo field, SaveKind kind)
    {
        if (field.IsInitOnly || !IsCompiled(field, kind, out Type owner)) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(field.FieldType, "value");
        BinaryExpression assign = Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), value);
        Type action = typeof(Action<,>).MakeGenericType(typeof(object), field.FieldType);
        return Expression.Lambda(action, assign, target, value).Compile();
    }

    /// <summary>A <c>Func&lt;object, T&gt;</c> for the field's own type, or null when the field is read by reflection.</summary>
    public static Delegate? Getter(FieldInfo field, SaveKind kind)
    {
        if (!IsCompiled(field, kind, out Type owner)) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        MemberExpression read = Expression.Field(Expression.Convert(target, owner), field);
        Type func = typeof(Func<,>).MakeGenericType(typeof(object), field.FieldType);
        return Expression.Lambda(func, read, target).Compile();
    }

    private static bool IsCompiled(FieldInfo field, SaveKind kind, out Type owner)
    {
        owner = field.DeclaringType!;
        if (field.IsStatic || owner is not { IsValueType: false }) return false;
        return kind is SaveKind.Int32 or SaveKind.Int64 or SaveKind.Single or SaveKind.Double or SaveKind.Boolean
            or SaveKind.Text or SaveKind.Vector2 or SaveKind.Vector3;
    }
}
