/*
 * Tests LoadedTypes.Find, which returns the types matching a predicate, either from a given list
 * of assemblies or from the loaded ones. PartlyLoadable throws ReflectionTypeLoadException from
 * GetTypes, so the first test follows the path where only part of a type list is available, and a
 * log capture shows what was reported.
 */
using System.Reflection;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tests.Core;

public class LoadedTypesTests
{
    public sealed class Kept;
    public sealed class AlsoKept;

    /// <summary>An assembly that, like one with a missing dependency, can list only some of its types.</summary>
    private sealed class PartlyLoadable(string name, Type?[] types, params Exception[] errors) : Assembly
    {
        public override string FullName => name + ", Version=1.0.0.0";
        public override AssemblyName GetName() => new(FullName);
        public override Type[] GetTypes() => throw new ReflectionTypeLoadException(types, errors);
    }

    [Fact]
    public void Types_that_loaded_are_kept_and_the_rest_are_logged_once_per_assembly()
    {
        // The fresh name means no earlier call in this process can already have used up the
        // assembly's one warning.
        var broken = new PartlyLoadable("Broken" + Guid.NewGuid().ToString("N"), [typeof(Kept), null, typeof(AlsoKept)],
            new TypeLoadException("Could not load Missing.Dependency"));
        using CaptureSink log = Log.Capture();
        Assert.Equal([typeof(Kept), typeof(AlsoKept)], LoadedTypes.Find(_ => true, [broken]));
        Assert.Equal([typeof(AlsoKept)], LoadedTypes.Find(t => t == typeof(AlsoKept), [broken]));
        // Both Find calls meet the same failure but leave one warning, whose count of 1 is the
        // single null among three entries.
        LogEntry warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("1 type(s) of Broken", warning.Message);
        Assert.Contains("Could not load Missing.Dependency", warning.Message);
    }

    [Fact]
    public void Every_loaded_assembly_is_searched_in_declaration_order()
    {
        List<Type> found = LoadedTypes.Find(t => t.DeclaringType == typeof(LoadedTypesTests) && t.Name.Contains("Kept"));
        Assert.Equal([typeof(Kept), typeof(AlsoKept)], found);
    }
}
