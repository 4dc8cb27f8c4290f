using System.Reflection;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine;

/// <summary>
/// Finds types across the loaded program, with one rule for assemblies that cannot list all of
/// their types (a missing dependency): the types that did load are kept, and what did not is
/// logged once per assembly, so one broken plug-in neither hides the rest of its assembly nor
/// goes unnoticed.
/// </summary>
public static class LoadedTypes
{
    private static readonly HashSet<string> Reported = [];

    /// <summary>
    /// The types of <paramref name="assemblies"/> (every loaded one when null) that
    /// <paramref name="match"/> accepts, in load order and, within an assembly, declaration order.
    /// </summary>
    public static List<Type> Find(Func<Type, bool> match, IEnumerable<Assembly>? assemblies = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        var found = new List<Type>();
        foreach (Assembly assembly in assemblies ?? AppDomain.CurrentDomain.GetAssemblies())
            foreach (Type type in Of(assembly))
                if (match(type)) found.Add(type);
        return found;
    }

    /// <summary>Every type of one assembly that could be loaded.</summary>
    public static Type[] Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            Type[] loaded = [.. ex.Types.OfType<Type>()];
            Report(assembly, ex, ex.Types.Length - loaded.Length);
            return loaded;
        }
    }

    private static void Report(Assembly assembly, ReflectionTypeLoadException ex, int missing)
    {
        string name = assembly.FullName ?? assembly.ToString();
        lock (Reported)
        {
            if (!Reported.Add(name)) return;
        }
        string reason = ex.LoaderExceptions.FirstOrDefault(e => e is not null)?.Message ?? ex.Message;
        Log.Warning($"{missing} type(s) of {assembly.GetName().Name} could not be loaded and are left out: {reason}");
    }
}
