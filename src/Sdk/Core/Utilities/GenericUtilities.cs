using System.Reflection;
using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core.Utilities;

/// <summary>Reflection helpers for creating platforms by their full type names.</summary>
public static class GenericUtilities
{
    /// <summary>
    /// Creates the named class, or the fallback when the name does not resolve to a concrete class
    /// derived from <typeparamref name="TBase"/>. The type is checked before anything is constructed,
    /// so a name from the settings can never run the constructor of an unrelated class.
    /// </summary>
    public static TBase? CreateInstanceFromTypeName<TBase>(string? typeFullName, string? fallbackTypeFullName, params object?[] constructorParameters)
        where TBase : class
    {
        Type? type = FindDerived(typeFullName, typeof(TBase));
        if (type is null && !string.IsNullOrEmpty(fallbackTypeFullName)) type = FindDerived(fallbackTypeFullName, typeof(TBase));
        if (type is null) return null;
        return (TBase)Activator.CreateInstance(type, constructorParameters)!;
    }

    /// <summary>The first loaded type with that full name, in load order, when it is a usable subclass.</summary>
    internal static Type? FindDerived(string? fullName, Type baseType)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try
            {
                t = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or FileNotFoundException)
            {
                continue;
            }
            if (t is null) continue;
            return IsConstructible(t, baseType) ? t : null;
        }
        return null;
    }

    private static bool IsConstructible(Type t, Type baseType) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t) && t != baseType;

    /// <summary>Every loaded concrete class derived from any of the given base types.</summary>
    public static Type[] GetInheritedClassTypes(params Type[] baseTypes) =>
        [.. LoadedTypes.Find(t => t.IsClass && !t.IsAbstract && baseTypes.Any(b => b != t && b.IsAssignableFrom(t)))];

    public static string RemoveWhitespace(string text) =>
        string.IsNullOrEmpty(text) ? text : string.Concat(text.Where(c => !char.IsWhiteSpace(c)));
}
