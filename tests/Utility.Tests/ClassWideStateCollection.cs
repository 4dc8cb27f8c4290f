namespace Zendrik.Utility.Tests;

/// <summary>Tests of class-wide (static) state run one at a time, never beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideStateCollection
{
    public const string Name = "Class-wide state";
}
