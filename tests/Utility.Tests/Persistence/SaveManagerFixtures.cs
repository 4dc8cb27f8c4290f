using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Persistence;

#pragma warning disable CA2211, CS0649

[SaveDefinitionClass]
public class PlayerSave
{
    public const int Version = 3; // constants are never saved
    public static int Coins;
    public static string? Nickname;
    public static List<float>? Scores;
    public int InstanceOnly = 5; // instance fields are never saved
}

[SaveDefinitionClass]
public abstract class MarkedBase;

// Marked through its base class.
public class LevelSave : MarkedBase
{
    public static int Level;
    public static bool Tutorial;
}

[SaveDefinitionClass]
public static class StaticMarked
{
    public static int Value;
}

[SaveDefinitionClass]
internal class InternalMarked
{
    public static int Value;
}

public class Outer
{
    [SaveDefinitionClass]
    public class NestedMarked
    {
        public static int Value;
    }
}

public class UnmarkedSave
{
    public static int Value = 9;
}

[SaveDefinitionClass]
public class NullableSave
{
    public static string? Text;
    public static int[]? Numbers;
}

/// <summary>A default-order component that reads saved values in its creation step.</summary>
public sealed class CoinsReader : Ropefall.Engine.Component
{
    public int SeenAtCreate = -1;

    protected override void OnCreate() => SeenAtCreate = PlayerSave.Coins;
}
