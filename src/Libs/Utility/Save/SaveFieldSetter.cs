using System.Linq.Expressions;
using System.Reflection;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// A compiled, typed setter for an instance field of a class, so reading a number or a vector
/// into it neither boxes the value nor goes through reflection. Fields of structs, static and
/// read-only fields, and kinds not listed here keep the reflected path.
/// </summary>
internal static class SaveFieldSetter
{
    /// <summary>An <c>Action&lt;object, T&gt;</c> for the field's own type, or null when the field takes the reflected path.</summary>
    public static Delegate? For(FieldInfo field, SaveKind kind)
    {
        if (field.IsStatic || field.IsInitOnly || field.DeclaringType is not { IsValueType: false } owner) return null;
        return kind switch
        {
            SaveKind.Int32 or SaveKind.Int64 or SaveKind.Single or SaveKind.Double or SaveKind.Boolean
                or SaveKind.Text or SaveKind.Vector2 or SaveKind.Vector3 => Compile(field, owner),
            _ => null,
        };
    }

    private static Delegate Compile(FieldInfo field, Type owner)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(field.FieldType, "value");
        BinaryExpression assign = Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), value);
        Type action = typeof(Action<,>).MakeGenericType(typeof(object), field.FieldType);
        return Expression.Lambda(action, assign, target, value).Compile();
    }
}
