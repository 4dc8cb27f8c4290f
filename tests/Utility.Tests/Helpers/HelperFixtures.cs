/*
 * A small class family that the reflection tests look up by full name and by base type. A new
 * subclass in this namespace changes the list they expect.
 */
namespace Zendrik.Utility.Tests.Helpers;

public abstract class Creature
{
    public static int Constructed;

    protected Creature() => Constructed++;
}

public abstract class Walker : Creature;

public class Cat : Walker
{
    public string Name { get; } = "cat";

    public Cat() { }

    public Cat(string name) => Name = name;
}

public interface ISwimmer;

public class Duck : Creature, ISwimmer;

public class Stone; // not a creature

public class LoudStone
{
    /// <summary>
    /// Compared before and after a refused creation to show that the constructor did not run.
    /// </summary>
    public static int Constructed;

    public LoudStone() => Constructed++;
}
